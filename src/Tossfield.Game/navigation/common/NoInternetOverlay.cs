/*
 * Pairs one subscription on the static connectivity event with one removal, tracked by _listening,
 * so repeated Open or Close calls neither add a second handler nor remove one twice.
 */
using KorvetGM;

namespace KorvetNavigation;

/// <summary>Shown while there is no network; it listens to the connectivity watcher only while open and closes itself once the connection is back.</summary>
public class NoInternetOverlay : OverlayView
{
    private readonly Action<bool> _statusChanged;
    private bool _listening;

    public NoInternetOverlay()
    {
        _statusChanged = OnInternetStatusChanged;
    }

    public override void Open(OverlayParams overlayParams)
    {
        if (!_listening)
        {
            InternetConnectionController.StatusChanged += _statusChanged;
            _listening = true;
        }

        base.Open(overlayParams);
    }

    public override void Close()
    {
        StopListening();
        base.Close();
    }

    public void OnInternetStatusChanged(bool hasConnection)
    {
        if (!hasConnection)
        {
            return;
        }

        StopListening();
        // The manager closes the overlay while this content type is the active one; otherwise, or
        // with no manager, the view closes itself. Close then calls StopListening again, which the
        // cleared flag turns into a no-op.
        if (Nav.Overlay is { } overlays && overlays.CompareActiveContentType(ContentType))
        {
            overlays.Close();
        }
        else
        {
            Close();
        }
    }

    /// <summary>
    /// A handler left on the static event would keep the destroyed overlay reachable and still
    /// being called.
    /// </summary>
    protected override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        if (_listening)
        {
            InternetConnectionController.StatusChanged -= _statusChanged;
            _listening = false;
        }
    }
}
