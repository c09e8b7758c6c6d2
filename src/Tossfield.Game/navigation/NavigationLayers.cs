namespace KorvetNavigation;

/// <summary>
/// Builds the screen layers of a scene: the panel, popup and overlay canvases (drawing orders 0, 10 and 20)
/// with their managers, the dimming background and its manager, the back key and the event system.
/// Screens are then added as inactive, stretched children of their layer and registered by content type.
/// </summary>
public sealed class NavigationLayers
{
    public const int PanelOrder = 0;
    public const int PopupOrder = 10;
    public const int OverlayOrder = 20;

    private NavigationLayers(Vector2 referenceResolution, Color dimming)
    {
        EventSystem.Ensure();
        PanelLayer = Layer("PanelLayer", PanelOrder, referenceResolution);
        PopupLayer = Layer("PopupLayer", PopupOrder, referenceResolution);
        OverlayLayer = Layer("OverlayLayer", OverlayOrder, referenceResolution);
        Panels = PanelLayer.SceneObject.AddComponent<PanelManager>();
        Popups = PopupLayer.SceneObject.AddComponent<PopupManager>();
        Overlays = OverlayLayer.SceneObject.AddComponent<OverlayManager>();

        var root = new SceneObject("Navigation");
        var nav = root.AddComponent<Nav>();
        nav.PanelManager = Panels;
        nav.PopupManager = Popups;
        nav.OverlayManager = Overlays;
        BackKey = root.AddComponent<BackKeyHandler>();

        var background = RectTransform.Create("Dimming", PopupLayer.Transform).Stretch();
        DimmingImage = background.SceneObject.AddComponent<Image>();
        DimmingImage.Color = dimming;
        background.SceneObject.SetActive(false);

        // The dimming manager reads its fields when it is created, so it is switched on once they are set.
        var dimmingObject = new SceneObject("Dimming", root.Transform);
        dimmingObject.SetActive(false);
        Dimming = dimmingObject.AddComponent<BlackenManager>();
        Dimming.PopupRoot = PopupLayer.SceneObject;
        Dimming.OverlayRoot = OverlayLayer.SceneObject;
        Dimming.BackgroundObject = background.SceneObject;
        Dimming.BackgroundObjectImage = DimmingImage;
    }

    public RectTransform PanelLayer { get; }

    public RectTransform PopupLayer { get; }

    public RectTransform OverlayLayer { get; }

    public PanelManager Panels { get; }

    public PopupManager Popups { get; }

    public OverlayManager Overlays { get; }

    public BlackenManager Dimming { get; }

    public Image DimmingImage { get; }

    public BackKeyHandler BackKey { get; }

    /// <summary>
    /// Creates the layers. Objects to lift above the dimming are added to
    /// <see cref="BlackenManager.NonBlockedObjects"/> in <paramref name="configure"/>: the dimming starts,
    /// recording their parents, once it returns.
    /// </summary>
    public static NavigationLayers Create(Vector2? referenceResolution = null, Color? dimming = null, Action<NavigationLayers>? configure = null)
    {
        var layers = new NavigationLayers(referenceResolution ?? new Vector2(1080f, 2340f), dimming ?? new Color(0.04f, 0.03f, 0.1f, 0.62f));
        configure?.Invoke(layers);
        layers.Dimming.SceneObject.SetActive(true);
        return layers;
    }

    /// <summary>Adds a full-screen panel view under the panel layer and registers it.</summary>
    public T AddPanel<T>(string contentType)
        where T : PanelView, new() => Add<T>(Panels, PanelLayer, contentType);

    /// <summary>Adds a popup view (its object stretched over the popup layer; lay the dialog out inside it) and registers it.</summary>
    public T AddPopup<T>(string contentType)
        where T : PopupView, new() => Add<T>(Popups, PopupLayer, contentType);

    public T AddOverlay<T>(string contentType)
        where T : OverlayView, new() => Add<T>(Overlays, OverlayLayer, contentType);

    private static T Add<T>(ContentManagerBase manager, RectTransform layer, string contentType)
        where T : ContentBase, new()
    {
        var rect = RectTransform.Create(contentType, layer.Transform).Stretch();
        var view = rect.SceneObject.AddComponent<T>();
        view.ContentType = contentType;
        rect.SceneObject.SetActive(false);
        manager.AddDefinition(contentType, view);
        return view;
    }

    private static RectTransform Layer(string name, int order, Vector2 referenceResolution)
    {
        var obj = new SceneObject(name);
        var rect = RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution;
        canvas.SortingOrder = order;
        return rect;
    }
}
