using System.Collections;
using KorvetGM;

namespace KorvetNavigation;

/// <summary>
/// A popup whose content is prepared by a routine before it shows. While it prepares, the popup is
/// initialized but invisible, the loading overlay may cover the screen, and a timer closes the popup when
/// the time limit passes (checked every 0.1 s of real time). When the content is ready the overlay closes
/// and the popup opens with its usual animation.
/// </summary>
public class AsyncPopupView : PopupView
{
    private readonly KorLog _log = new("AsyncPopupView", DebugLevels.Info);
    private readonly Action<bool> _onContentInitialized;
    private readonly Action<string> _overlayOnClosed;

    protected bool _contentInitialized;
    protected bool _popupOpened;
    protected DateTime _toBeClosedAt;
    protected IEnumerator? _contentInitializationCoroutine;
    protected IEnumerator? _waitTimerCoroutine;

    public AsyncPopupView()
    {
        _onContentInitialized = OnContentInitialized;
        _overlayOnClosed = OverlayOnClosed;
    }

    /// <summary>The record of the current open.</summary>
    public AsyncPopupParams? PopupParams { get; protected set; }

    /// <summary>Whether the popup may open at all; true in the base.</summary>
    public virtual bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => true;

    /// <summary>Prepares the content; the base waits one frame.</summary>
    public virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    public override bool OpenPopup(PopupParams popupParams)
    {
        _contentInitialized = false;
        _popupOpened = false;
        var asyncParams = popupParams as AsyncPopupParams;
        PopupParams = asyncParams ?? new AsyncPopupParams(popupParams);
        Initialize(PopupParams);
        if (!CheckRequiredConditions(asyncParams))
        {
            Close();
            return false;
        }

        if (PopupParams.ShowLoadingOverlay)
        {
            Nav.Overlay?.Open(new OverlayParams(PopupParams.LoadingOverlayContentType, animationEnabled: false));
        }

        _toBeClosedAt = PopupParams.WaitTimeInSeconds == -1 ? DateTime.MaxValue : Time.UtcNow.AddSeconds(PopupParams.WaitTimeInSeconds);
        _waitTimerCoroutine = WaitTimer();
        CoroutineController.StartCoroutine(_waitTimerCoroutine);
        _contentInitializationCoroutine = InitializeContent();
        CoroutineController.StartCoroutine(_contentInitializationCoroutine, false, _onContentInitialized);
        return true;
    }

    public override void ClosePopup()
    {
        if (!_contentInitialized)
        {
            StopIfRunning(_contentInitializationCoroutine);
            StopIfRunning(_waitTimerCoroutine);
            Nav.Overlay?.Close();
        }

        Close();
        _contentInitialized = false;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    public override void CloseButtonClicked()
    {
        if (!_popupOpened)
        {
            return;
        }

        base.CloseButtonClicked();
    }

    private IEnumerator WaitTimer()
    {
        var step = new WaitRealSeconds(0.1f);
        while (true)
        {
            yield return step;
            if (Time.UtcNow > _toBeClosedAt)
            {
                _log.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }
        }
    }

    private void OnContentInitialized(bool stopped)
    {
        if (stopped)
        {
            return;
        }

        StopIfRunning(_waitTimerCoroutine);
        _contentInitialized = true;
        var overlay = Nav.Overlay;
        if (PopupParams is not { ShowLoadingOverlay: true } || overlay?.ActiveView == null)
        {
            ShowPopup();
            return;
        }

        overlay.Closed -= _overlayOnClosed;
        overlay.Closed += _overlayOnClosed;
        overlay.Close();
    }

    private void OverlayOnClosed(string contentType)
    {
        if (!string.Equals(contentType, PopupParams?.LoadingOverlayContentType, StringComparison.Ordinal))
        {
            return;
        }

        Nav.Overlay!.Closed -= _overlayOnClosed;
        ShowPopup();
    }

    private void ShowPopup()
    {
        if (!_contentInitialized || PopupParams == null)
        {
            return;
        }

        Open(PopupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
    }

    private static void StopIfRunning(IEnumerator? routine)
    {
        if (routine != null && CoroutineController.IsCoroutineRunning(routine))
        {
            CoroutineController.StopCoroutine(routine);
        }
    }
}
