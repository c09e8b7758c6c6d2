namespace KorvetNavigation;

/// <summary>
/// The topmost layer's view. With animation it grows from 0.3 to 1 when it opens (0.3 s, out-back) and
/// shrinks to 0.3 when it closes (0.2 s, in-back); without, it opens and closes within the call.
/// </summary>
public class OverlayView : ContentBase
{
    private readonly Action _closeButtonClicked;
    private Tween _animation;

    public OverlayView()
    {
        _closeButtonClicked = CloseButtonClicked;
    }

    public Button? CloseButton { get; set; }

    public List<SceneObject> CloseButtonElements => _closeButtonElements;

    protected List<SceneObject> _closeButtonElements = new();

    /// <summary>The record of the current open.</summary>
    public OverlayParams? OverlayParams { get; set; }

    public void OpenOverlay(OverlayParams overlayParams)
    {
        OverlayParams = overlayParams;
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        Transform.LocalScale = Vector3.One;
        _animation.Kill();
        if (!overlayParams.AnimationEnabled)
        {
            OnOpened();
            SetCloseButtonVisibility(true);
            return;
        }

        Transform.LocalScale = new Vector3(PopupView.ClosedScale);
        _animation = Transform.ScaleTo(1f, PopupView.OpeningDuration).SetUnscaled()
            .SetEase(Ease.OutBack)
            .OnComplete(this, static view =>
            {
                view.OnOpened();
                view.SetCloseButtonVisibility(true);
            });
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
        _animation.Kill();
        if (OverlayParams is not { AnimationEnabled: true })
        {
            SceneObject.SetActive(false);
            OnClosed();
            return;
        }

        _animation = Transform.ScaleTo(PopupView.ClosedScale, PopupView.ClosingDuration).SetUnscaled()
            .SetEase(Ease.InBack)
            .OnComplete(this, static view =>
            {
                view.SceneObject.SetActive(false);
                view.OnClosed();
            });
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.SceneObject.ActiveInHierarchy)
        {
            Nav.Overlay?.Close();
        }
    }

    public virtual void SetCloseButtonVisibility(bool willBeOpened) =>
        CloseButtonVisibility.Apply(CloseButton, _closeButtonElements, _closeButtonClicked, willBeOpened);
}
