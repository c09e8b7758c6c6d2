namespace KorvetNavigation;

/// <summary>
/// The desktop's back key (Escape): closes the shown overlay, else the shown popup, through its close
/// button, so it acts only when that button could be pressed. When nothing closes it raises
/// <see cref="NothingToClose"/> (for a pause screen).
/// </summary>
public class BackKeyHandler : Behaviour
{
    public event Action? NothingToClose;

    /// <summary>Handles one back press; true when it closed something.</summary>
    public bool HandleBack()
    {
        if (Nav.Overlay?.ActiveOverlayView is { CloseButton: not null } overlay && overlay.CloseButton.SceneObject.ActiveInHierarchy)
        {
            overlay.CloseButtonClicked();
            return true;
        }

        if (Nav.Overlay?.ActiveView == null && Nav.Popup?.ActivePopupView is { CloseButton: not null } popup && popup.CloseButton.SceneObject.ActiveInHierarchy)
        {
            popup.CloseButtonClicked();
            return true;
        }

        NothingToClose?.Invoke();
        return false;
    }

    protected override void OnUpdate()
    {
        if (Input.WasKeyPressed(Key.Escape))
        {
            HandleBack();
        }
    }
}
