namespace KorvetNavigation;

/// <summary>
/// A dialog above the panel. It grows to full size when it opens (0.3 s, out-back) and shrinks to 0.3 when it
/// closes (0.2 s, in-back), both on scaled time. Its close button is hidden for the whole of either
/// animation, so it can neither be seen nor pressed during one.
/// </summary>
public class PopupView : ContentBase
{
    public const float OpeningDuration = 0.3f;
    public const float ClosingDuration = 0.2f;
    public const float ClosedScale = 0.3f;

    private readonly Action _closeButtonClicked;
    private Tween _animation;

    public PopupView()
    {
        _closeButtonClicked = CloseButtonClicked;
    }

    /// <summary>The close button, if the popup has one.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>Objects shown and hidden together with the close button.</summary>
    public List<SceneObject> CloseButtonElements => _closeButtonElements;

    protected List<SceneObject> _closeButtonElements = new();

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
        _animation.Kill();
        SetCloseButtonVisibility(false);
        SceneObject.SetActive(false);
        OnClosed();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton != null && CloseButton.SceneObject.ActiveInHierarchy)
        {
            Nav.Popup?.Close();
        }
    }

    /// <summary>Grows from the current scale to 1; then the view is open and the close button shows.</summary>
    public virtual void OpeningAnimation()
    {
        // A closing animation still running would deactivate the popup after it reopened.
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
    public virtual void ClosingAnimation()
    {
        // An opening animation still running would report the popup open after it has begun to close.
        _animation.Kill();
        _animation = Transform.ScaleTo(ClosedScale, ClosingDuration).SetUnscaled()
            .SetEase(Ease.InBack)
            .OnComplete(this, static view =>
            {
                view.SceneObject.SetActive(false);
                view.OnClosed();
            });
    }

    public void CleanCloseCallback() => CloseCallback = null;

    public virtual void SetCloseButtonVisibility(bool willBeOpened) =>
        CloseButtonVisibility.Apply(CloseButton, _closeButtonElements, _closeButtonClicked, willBeOpened);
}
