namespace KorvetNavigation;

/// <summary>
/// A dialog above the panel. It grows to full size when it opens (0.3 s, out-back) and shrinks to 0.3 when it
/// closes (0.2 s, in-back), both on real time. Its close button is hidden for the whole of either
/// animation, so it can neither be seen nor pressed during one.
/// </summary>
public class PopupView : DialogView
{
    public virtual bool OpenPopup(PopupParams popupParams)
    {
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Shows the popup again with the record of its earlier open.</summary>
    public virtual bool RestorePopup(object? info)
    {
        Restore(info);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    public virtual void Restore(object? info) => InternalActivateContent();

    public virtual void Open(PopupParams popupParams)
    {
        Initialize(popupParams);
        InternalActivateContent();
    }

    public virtual void ClosePopup() => Close();

    public override void Close()
    {
        SetCloseButtonVisibility(false);
        ClosingAnimation();
    }

    /// <summary>Closes at once, without the animation.</summary>
    public virtual void ClosePopupNow()
    {
        StopAnimation();
        SetCloseButtonVisibility(false);
        SceneObject.SetActive(false);
        OnClosed();
    }

    public override void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.SceneObject.ActiveInHierarchy)
        {
            Nav.Popup?.Close();
        }
    }

    /// <summary>Grows from the current scale to 1; then the view is open and the close button shows.</summary>
    public virtual void OpeningAnimation() => GrowOpen();

    /// <summary>Shrinks to 0.3; then the view is deactivated and closed.</summary>
    public virtual void ClosingAnimation() => ShrinkClosed();

    public void CleanCloseCallback() => CloseCallback = null;
}
