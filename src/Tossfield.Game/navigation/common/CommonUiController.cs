using KorvetGM;

namespace KorvetNavigation;

/// <summary>
/// Opens the two common screens that answer backend events: the update-required popup, stacked ahead of
/// every waiting popup, and the tracking explanation overlay, which waits for an overlay already shown
/// to close.
/// </summary>
public static class CommonUiController
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private static readonly Action _onUpdateRequired = OnUpdateRequired;
    private static readonly Action<bool, bool> _onCustomUiInitiated = OnIDFACustomUiAuthorizationInitiated;
    private static readonly Action<string> _overlayOnClosed = OverlayOnClosed;

    /// <summary>Run once at application start, before the first scene loads; the subscriptions last for the run.</summary>
    public static void Initialize()
    {
        if (Statics.Subscribed)
        {
            return;
        }

        Statics.Subscribed = true;
        KorGmControllerBase.UpdateRequired += _onUpdateRequired;
        KorGmIDFAController.IDFACustomUiAuthorizationInitiated += _onCustomUiInitiated;
    }

    public static void OnUpdateRequired() =>
        Nav.Popup?.Register(new PopupParams(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack));

    public static void OnIDFACustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial)
    {
        Statics.OpenedAtStart = openedAtStart;
        Statics.IsInitial = isInitial;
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

        if (Statics.WaitedOverlayManager == null)
        {
            Statics.WaitedOverlayManager = overlays;
            overlays.Closed += _overlayOnClosed;
        }
    }

    public static void OverlayOnClosed(string contentType)
    {
        var overlays = Statics.WaitedOverlayManager ?? Nav.Overlay;
        if (overlays == null)
        {
            return;
        }

        overlays.Closed -= _overlayOnClosed;
        Statics.WaitedOverlayManager = null;
        OpenExplanation(overlays);
    }

    private static void OpenExplanation(OverlayManager overlays) =>
        overlays.Open(new IDFAAuthorizationOverlayParams(Statics.OpenedAtStart, Statics.IsInitial, CommonContentTypes.IDFAAuthorizationOverlay, false, true, true));

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public bool OpenedAtStart;
        public bool IsInitial;
        public bool Subscribed;
        public OverlayManager? WaitedOverlayManager;
    }
}
