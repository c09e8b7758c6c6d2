namespace KorvetNavigation;

/// <summary>
/// A view above the panel that grows in when it opens (0.3 s, out-back) and shrinks to 0.3 when it closes
/// (0.2 s, in-back), on real time, with a close button that shows, and takes clicks, only while it is open.
/// </summary>
public abstract class DialogView : ContentBase
{
    public const float OpeningDuration = 0.3f;
    public const float ClosingDuration = 0.2f;
    public const float ClosedScale = 0.3f;

    private readonly Action _closeButtonClicked;
    private Tween _animation;

    protected DialogView()
    {
        _closeButtonClicked = CloseButtonClicked;
    }

    /// <summary>The close button, if the view has one.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<SceneObject> CloseButtonElements => _closeButtonElements;

    protected List<SceneObject> _closeButtonElements = new();

    /// <summary>Closes the view when its close button is pressed while it shows.</summary>
    public abstract void CloseButtonClicked();

    /// <summary>Shows or hides the close button with the objects that go with it, and wires its click only while shown.</summary>
    public virtual void SetCloseButtonVisibility(bool willBeOpened)
    {
        var closeButton = CloseButton;
        if (closeButton == null)
        {
            return;
        }

        for (var i = 0; i < _closeButtonElements.Count; i++)
        {
            if (_closeButtonElements[i])
            {
                _closeButtonElements[i].SetActive(willBeOpened);
            }
        }

        closeButton.SceneObject.SetActive(willBeOpened);
        closeButton.OnClick.RemoveListener(_closeButtonClicked);
        if (willBeOpened)
        {
            closeButton.OnClick.AddListener(_closeButtonClicked);
        }
    }

    /// <summary>Stops an opening or closing animation that is still running.</summary>
    protected void StopAnimation() => _animation.Kill();

    /// <summary>Grows from the current scale to 1; then the view is open and the close button shows.</summary>
    protected void GrowOpen()
    {
        // A closing animation still running would deactivate the view after it reopened.
        _animation.Kill();
        _animation = Transform.ScaleTo(1f, OpeningDuration).SetUnscaled()
            .SetEase(Ease.OutBack)
            .OnComplete(this, static view =>
            {
                view.OnOpened();
                view.SetCloseButtonVisibility(true);
            });
    }

    /// <summary>Shrinks to 0.3; then the view is deactivated and closed.</summary>
    protected void ShrinkClosed()
    {
        // An opening animation still running would report the view open after it has begun to close.
        _animation.Kill();
        _animation = Transform.ScaleTo(ClosedScale, ClosingDuration).SetUnscaled()
            .SetEase(Ease.InBack)
            .OnComplete(this, static view =>
            {
                view.SceneObject.SetActive(false);
                view.OnClosed();
            });
    }
}
