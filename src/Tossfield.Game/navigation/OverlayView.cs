namespace KorvetNavigation;

/// <summary>
/// The topmost layer's view. With animation it grows from 0.3 to 1 when it opens (0.3 s, out-back) and
/// shrinks to 0.3 when it closes (0.2 s, in-back); without, it opens and closes within the call.
/// </summary>
public class OverlayView : DialogView
{
    /// <summary>The record of the current open.</summary>
    public OverlayParams? OverlayParams { get; set; }

    public void OpenOverlay(OverlayParams overlayParams)
    {
        OverlayParams = overlayParams;
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        Transform.LocalScale = Vector3.One;
        StopAnimation();
        if (!overlayParams.AnimationEnabled)
        {
            OnOpened();
            SetCloseButtonVisibility(true);
            return;
        }

        Transform.LocalScale = new Vector3(ClosedScale);
        GrowOpen();
    }

    public virtual void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
    }

    public void CloseOverlay() => Close();

    public override void Close()
    {
        SetCloseButtonVisibility(false);
        if (OverlayParams is not { AnimationEnabled: true })
        {
            StopAnimation();
            SceneObject.SetActive(false);
            OnClosed();
            return;
        }

        ShrinkClosed();
    }

    public override void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.SceneObject.ActiveInHierarchy)
        {
            Nav.Overlay?.Close();
        }
    }
}
