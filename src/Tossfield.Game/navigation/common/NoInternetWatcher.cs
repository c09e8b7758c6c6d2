using KorvetGM;

namespace KorvetNavigation;

/// <summary>
/// Opens the no-internet overlay whenever the connectivity watcher reports no network (also at start). When
/// another overlay is shown it waits for that one to close and looks again. A network switched off on
/// purpose (the forced-offline setting) is no news to the player and opens nothing.
/// </summary>
public class NoInternetWatcher : Behaviour
{
    private readonly Action<bool> _statusChanged;
    private readonly Action<string> _overlayClosed;
    private OverlayManager? _waitedOn;

    public NoInternetWatcher()
    {
        _statusChanged = OnStatusChanged;
        _overlayClosed = OnOverlayClosed;
    }

    public string ContentType { get; set; } = CommonContentTypes.NoInternetOverlay;

    protected override void OnStarted()
    {
        InternetConnectionController.StatusChanged += _statusChanged;

        // Starting the watcher twice does nothing; the backend normally started it already.
        InternetConnectionController.Initialize();
        if (!InternetConnectionController.HasConnection)
        {
            TryOpen();
        }
    }

    protected override void OnDestroyed()
    {
        InternetConnectionController.StatusChanged -= _statusChanged;
        StopWaiting();
    }

    private void OnStatusChanged(bool connected)
    {
        if (!connected)
        {
            TryOpen();
        }
    }

    private void TryOpen()
    {
        var overlays = Nav.Overlay;
        if (PlatformServices.ForceOffline || overlays == null || overlays.CompareActiveContentType(ContentType))
        {
            return;
        }

        if (overlays.ActiveView != null)
        {
            if (_waitedOn == null)
            {
                _waitedOn = overlays;
                overlays.Closed += _overlayClosed;
            }

            return;
        }

        overlays.Open(new OverlayParams(ContentType));
    }

    private void OnOverlayClosed(string contentType)
    {
        StopWaiting();
        if (!InternetConnectionController.HasConnection)
        {
            TryOpen();
        }
    }

    private void StopWaiting()
    {
        if (_waitedOn != null)
        {
            _waitedOn.Closed -= _overlayClosed;
            _waitedOn = null;
        }
    }
}
