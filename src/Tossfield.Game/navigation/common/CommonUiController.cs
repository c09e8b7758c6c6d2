using KorvetGM;
using Tossfield.Engine;

namespace KorvetNavigation;

/// <summary>
/// Opens the two common screens that answer backend events: the update-required popup, stacked ahead of
/// every waiting popup, and the tracking explanation overlay, which waits for an overlay already shown
/// to close.
/// </summary>
public static class CommonUiController
{
    private static readonly Action _onUpdateRequired = OnUpdateRequired;
    private static readonly Action<bool, bool> _onCustomUiInitiated = OnIDFACustomUiAuthorizationInitiated;
    private static readonly Action<string> _overlayOnClosed = OverlayOnClosed;
    private static bool _openedAtStart;
    private static bool _isInitial;
    private static bool _subscribed;
    private static OverlayManager? _waitedOverlayManager;

    static CommonUiController()
    {
        StaticReset.Register(() =>
        {
            _openedAtStart = false;
            _isInitial = false;
            _subscribed = false;
            _waitedOverlayManager = null;
        });
    }

    /// <summary>Run once at application start, before the first scene loads; the subscriptions last for the run.</summary>
    public static void Initialize()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        KorGmControllerBase.UpdateRequired += _onUpdateRequired;
        KorGmIDFAController.IDFACustomUiAuthorizationInitiated += _onCustomUiInitiated;
    }

    public static void OnUpdateRequired() =>
        Nav.Popup?.Register(new PopupParams(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack));

    public static void OnIDFACustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial)
    {
        _openedAtStart = openedAtStart;
        _isInitial = isInitial;
        var overlays = Nav.Overlay;
        if (overlays == null)
        {
            return;
        }

        if (overlays.ActiveView == null)
        {
            OpenExplanation(overlays);
            return;
        }

        if (_waitedOverlayManager == null)
        {
            _waitedOverlayManager = overlays;
            overlays.Closed += _overlayOnClosed;
        }
    }

    public static void OverlayOnClosed(string contentType)
    {
        var overlays = _waitedOverlayManager ?? Nav.Overlay;
        if (overlays == null)
        {
            return;
        }

        overlays.Closed -= _overlayOnClosed;
        _waitedOverlayManager = null;
        OpenExplanation(overlays);
    }

    private static void OpenExplanation(OverlayManager overlays) =>
        overlays.Open(new IDFAAuthorizationOverlayParams(_openedAtStart, _isInitial, CommonContentTypes.IDFAAuthorizationOverlay, false, true, true));
}
