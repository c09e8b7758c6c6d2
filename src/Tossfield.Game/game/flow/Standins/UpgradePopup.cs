using Game.Scripts;
using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// The sheet offered before a level; any press on the play area closes it and lets the level begin.
/// Stand-in until the game screens arrive: it offers no buttons yet.
/// </summary>
public sealed class UpgradePopup : PopupView
{
    private UpgradePopUpParams? _params;
    private Action<bool>? _onPressed;

    public override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        _params = popupParams as UpgradePopUpParams;
    }

    public override void ClosePopupNow()
    {
        base.ClosePopupNow();
        var current = _params;
        _params = null;
        current?.OnCompleted?.Invoke();
    }

    protected override void OnEnabled()
    {
        _onPressed ??= OnPressed;
        InputController.Pressed += _onPressed;
    }

    protected override void OnDisabled() => InputController.Pressed -= _onPressed;

    private void OnPressed(bool pressed) => ClosePopupNow();
}
