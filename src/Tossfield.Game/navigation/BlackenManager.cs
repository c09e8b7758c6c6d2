/*
 * Reacts to the popup and overlay managers' events by moving one shared background between their
 * layers and re-parenting the listed objects onto it. Opening handlers pass the incoming content
 * type along, because the managers raise Opening before they set their active view; closing
 * handlers read what the managers still show. An overlay outranks a popup throughout. The scene
 * references and the list must be filled before the component is created, since parents, alpha and
 * subscriptions are taken at that moment.
 */
using KorvetGM;

namespace KorvetNavigation;

/// <summary>
/// Keeps one dimming background behind the shown popup or overlay: the first child of the overlay layer
/// while an overlay is shown, else of the popup layer while a popup is shown, hidden otherwise; see-through
/// for popups that want no dimming. It lifts chosen objects above the dimming while their contents show.
/// It works only from the overlay and popup managers' events.
/// </summary>
public class BlackenManager : Behaviour
{
    private readonly Action<string> _overlayOnOpening;
    private readonly Action<string> _overlayOnClosed;
    private readonly Action<string> _popupOnOpening;
    private readonly Action<string> _popupOnClosed;
    private readonly Action _popupOnAllPopupsClosed;
    private readonly List<NonBlockedObjectInfo> _nonBlockedObjects = new();
    /// <summary>
    /// Alpha that a closing popup restores; stays 1 when no image was set at creation.
    /// </summary>
    private float _initialAlphaValue = 1f;
    /// <summary>
    /// Kept from creation so that the handlers are removed from the same managers they were added
    /// to, even if Nav would by then find another.
    /// </summary>
    private OverlayManager? _overlayManager;
    private PopupManager? _popupManager;

    public BlackenManager()
    {
        _overlayOnOpening = OverlayOnOpening;
        _overlayOnClosed = OverlayOnClosed;
        _popupOnOpening = PopupOnOpening;
        _popupOnClosed = PopupOnClosed;
        _popupOnAllPopupsClosed = PopupOnAllPopupsClosed;
    }

    public SceneObject? PopupRoot { get; set; }

    public SceneObject? OverlayRoot { get; set; }

    public SceneObject? BackgroundObject { get; set; }

    public Image? BackgroundObjectImage { get; set; }

    public List<NonBlockedObjectInfo> NonBlockedObjects => _nonBlockedObjects;

    public float InitialAlphaValue => _initialAlphaValue;

    /// <summary>Makes objects listed for a shown content children of the background (drawn above it); returns the others to their parents.</summary>
    public void HandleElementElevation(ViewState activatingViews)
    {
        for (var i = 0; i < _nonBlockedObjects.Count; i++)
        {
            var info = _nonBlockedObjects[i];
            // A blank name in the argument means "whatever is active now", and an empty string
            // stands for nothing shown.
            var overlay = string.IsNullOrWhiteSpace(activatingViews.Overlay) ? Nav.Overlay?.ActiveView?.ContentType ?? string.Empty : activatingViews.Overlay;
            var popup = string.IsNullOrWhiteSpace(activatingViews.Popup) ? Nav.Popup?.ActiveView?.ContentType ?? string.Empty : activatingViews.Popup;
            if (info.Object == null)
            {
                continue;
            }

            // A listed popup counts while no overlay is shown. With LoadingOverlay over a popup,
            // an object listed for the popup alone fails both tests and goes back to its parent.
            if ((string.IsNullOrWhiteSpace(overlay) && info.ContentTypes.Contains(popup)) || info.ContentTypes.Contains(overlay))
            {
                if (BackgroundObject != null)
                {
                    info.Object.Transform.SetParent(BackgroundObject.Transform, true);
                }

                return;
            }

            info.Object.Transform.SetParent(info.OriginalParent, true);
            // The recorded parent says nothing about position, so a returned object becomes the
            // first child.
            info.Object.Transform.SetAsFirstSibling();
        }
    }

    /// <summary>Keeps the background picture's colour and replaces its alpha.</summary>
    public void SetBackgroundImageAlpha(float alpha)
    {
        if (BackgroundObjectImage != null)
        {
            BackgroundObjectImage.SetAlpha(alpha);
        }
    }

    protected override void OnCreated()
    {
        for (var i = 0; i < _nonBlockedObjects.Count; i++)
        {
            var info = _nonBlockedObjects[i];
            // Must run before any lifting, or the background itself could be recorded as the
            // parent to return to.
            info.OriginalParent = info.Object?.Transform.Parent;
        }

        if (BackgroundObjectImage != null)
        {
            _initialAlphaValue = BackgroundObjectImage.Color.A;
        }

        // Looked up once: a manager that does not exist yet at this point is not subscribed to
        // later.
        _overlayManager = Nav.Overlay;
        _popupManager = Nav.Popup;
        if (_overlayManager != null)
        {
            _overlayManager.Opening += _overlayOnOpening;
            _overlayManager.Closed += _overlayOnClosed;
        }

        if (_popupManager != null)
        {
            _popupManager.Opening += _popupOnOpening;
            _popupManager.Closed += _popupOnClosed;
            _popupManager.AllPopupsClosed += _popupOnAllPopupsClosed;
        }
    }

    protected override void OnDestroyed()
    {
        if (_overlayManager != null)
        {
            _overlayManager.Opening -= _overlayOnOpening;
            _overlayManager.Closed -= _overlayOnClosed;
        }

        if (_popupManager != null)
        {
            _popupManager.Opening -= _popupOnOpening;
            _popupManager.Closed -= _popupOnClosed;
            _popupManager.AllPopupsClosed -= _popupOnAllPopupsClosed;
        }
    }

    private void OverlayOnOpening(string contentType)
    {
        ShowBackground();
        HandleElementElevation(new ViewState(null, contentType));
        MoveBackgroundUnder(OverlayRoot);
    }

    private void PopupOnOpening(string contentType)
    {
        if (_popupManager != null && _popupManager.PopupsWithTransparentBackground.Contains(contentType))
        {
            // Lasts until PopupOnClosed puts the recorded alpha back, for example 0 back to 0.62
            // with the default dimming of NavigationLayers.
            SetBackgroundImageAlpha(0f);
        }

        HandleElementElevation(new ViewState(contentType, null));
        if (Nav.Overlay?.ActiveView != null)
        {
            // The background stays under the overlay; OverlayOnClosed brings it down to this popup
            // later.
            return;
        }

        ShowBackground();
        MoveBackgroundUnder(PopupRoot);
    }

    private void OverlayOnClosed(string contentType)
    {
        // The manager clears its active view before raising Closed, so the default state resolves
        // to the remaining popup, or to a new overlay if an earlier listener opened one.
        HandleElementElevation(default);
        if (Nav.Popup?.ActiveView == null)
        {
            BackgroundObject?.SetActive(false);
            return;
        }

        MoveBackgroundUnder(PopupRoot);
    }

    /// <summary>
    /// Leaves the background's visibility alone; hiding it is left to PopupOnAllPopupsClosed.
    /// </summary>
    private void PopupOnClosed(string contentType)
    {
        SetBackgroundImageAlpha(_initialAlphaValue);
        HandleElementElevation(default);
    }

    private void PopupOnAllPopupsClosed()
    {
        // An overlay still on screen keeps using the background, so it is hidden when that overlay
        // closes instead.
        if (Nav.Overlay?.ActiveView == null)
        {
            BackgroundObject?.SetActive(false);
        }
    }

    private void ShowBackground()
    {
        if (BackgroundObject != null && !BackgroundObject.ActiveSelf)
        {
            BackgroundObject.SetActive(true);
        }
    }

    /// <summary>
    /// Does nothing when either object is missing. Lifted objects are children of the background
    /// and travel with it.
    /// </summary>
    private void MoveBackgroundUnder(SceneObject? root)
    {
        if (BackgroundObject == null || root == null)
        {
            return;
        }

        var rect = BackgroundObject.GetComponent<RectTransform>();
        if (rect != null)
        {
            rect.SetParent(root.Transform);
        }
        else
        {
            BackgroundObject.Transform.SetParent(root.Transform, false);
        }

        // First place in the layer keeps the background behind the views that share it.
        BackgroundObject.Transform.SetAsFirstSibling();
    }
}
