using Game.Scripts;
using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// The sheet offered before a level with one button per upgrade. Any press on the play area closes it at
/// once and runs the completion of the record it was opened with, which lets the level begin.
/// </summary>
public sealed class UpgradePopup : PopupView
{
    private UpgradePopUpParams? _params;
    private Action<bool>? _onPressed;

    /// <summary>The record of the current opening, when it was an upgrade popup record.</summary>
    public UpgradePopUpParams? CurrentParams => _params;

    public override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        _params = popupParams as UpgradePopUpParams;
    }

    public override void ClosePopupNow()
    {
        // A popup that is already closed has nothing to close and must not report a second completion.
        if (!SceneObject.ActiveSelf)
        {
            return;
        }

        base.ClosePopupNow();
        _params?.OnCompleted?.Invoke();
    }

    protected override void OnEnabled()
    {
        _onPressed ??= OnPressed;
        InputController.Pressed += _onPressed;
    }

    protected override void OnDisabled() => InputController.Pressed -= _onPressed;

    private void OnPressed(bool pressed) => ClosePopupNow();
}
