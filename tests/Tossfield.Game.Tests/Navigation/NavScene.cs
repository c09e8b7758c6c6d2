using System.Numerics;
using KorvetGM;
using KorvetNavigation;
using Tossfield.Engine;

namespace Tossfield.Game.Tests.Navigation;

/// <summary>
/// A small screen set-up: panel, popup and overlay layers with their managers, three panels, four popups
/// (each with a close button), two overlays and the dimming. Steps frames of 1/60 s; the physics step is
/// 0.02 s, so an action deferred by one physics step runs two frames later.
/// </summary>
internal sealed class NavScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public NavScene()
    {
        World = World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170 });
        KorLog.IsDebugModeOn = true;
        EngineLog.MessageReceived += OnLog;

        PanelLayer = Layer("PanelLayer", 0);
        PopupLayer = Layer("PopupLayer", 10);
        OverlayLayer = Layer("OverlayLayer", 20);
        Panels = PanelLayer.SceneObject.AddComponent<PanelManager>();
        Popups = PopupLayer.SceneObject.AddComponent<PopupManager>();
        Overlays = OverlayLayer.SceneObject.AddComponent<OverlayManager>();

        foreach (var type in new[] { CommonContentTypes.MainMenuPanel, "GamePanel", "ShopPanel" })
        {
            Panels.AddDefinition(type, View<PanelView>(PanelLayer.Transform, type));
        }

        foreach (var type in new[] { "PopupP", "PopupA", "PopupB", "PopupC" })
        {
            Popups.AddDefinition(type, WithCloseButton(View<PopupView>(PopupLayer.Transform, type)));
        }

        Popups.AddDefinition("AsyncPopup", WithCloseButton(View<SlowAsyncPopup>(PopupLayer.Transform, "AsyncPopup")));
        Overlays.AddDefinition(CommonContentTypes.LoadingOverlay, View<OverlayView>(OverlayLayer.Transform, CommonContentTypes.LoadingOverlay));
        Overlays.AddDefinition("InfoOverlay", WithCloseButton(View<OverlayView>(OverlayLayer.Transform, "InfoOverlay")));

        var background = RectTransform.Create("Dimming", PopupLayer.Transform).Stretch();
        BackgroundImage = background.SceneObject.AddComponent<Image>();
        BackgroundImage.Color = new Color(0f, 0f, 0f, 0.6f);
        background.SceneObject.SetActive(false);
        CoinBar = RectTransform.Create("CoinBar", PanelLayer.Transform).SceneObject;
        Badge = RectTransform.Create("Badge", PanelLayer.Transform).SceneObject;

        // Fields are set before the dimming's creation callback runs, as scene data would be.
        var dimmingObject = new SceneObject("Dimming manager");
        dimmingObject.SetActive(false);
        Blacken = dimmingObject.AddComponent<BlackenManager>();
        Blacken.PopupRoot = PopupLayer.SceneObject;
        Blacken.OverlayRoot = OverlayLayer.SceneObject;
        Blacken.BackgroundObject = background.SceneObject;
        Blacken.BackgroundObjectImage = BackgroundImage;
        Blacken.NonBlockedObjects.Add(new NonBlockedObjectInfo(CoinBar, "PopupA", "InfoOverlay"));
        Blacken.NonBlockedObjects.Add(new NonBlockedObjectInfo(Badge, "PopupA", "PopupB"));
        dimmingObject.SetActive(true);
        Step();
    }

    public World World { get; }

    public RectTransform PanelLayer { get; }

    public RectTransform PopupLayer { get; }

    public RectTransform OverlayLayer { get; }

    public PanelManager Panels { get; }

    public PopupManager Popups { get; }

    public OverlayManager Overlays { get; }

    public BlackenManager Blacken { get; }

    public Image BackgroundImage { get; }

    public SceneObject CoinBar { get; }

    public SceneObject Badge { get; }

    public List<(LogKind Kind, string Text)> Log { get; } = new();

    public T View<T>(string type)
        where T : ContentBase => (T)(Panels.Definitions.TryGetValue(type, out var p) ? p : Popups.Definitions.TryGetValue(type, out var q) ? q : Overlays.Definitions[type]);

    public bool Logged(LogKind kind, string text) => Log.Exists(l => l.Kind == kind && l.Text.Contains(text, StringComparison.Ordinal));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Input.BeginFrame(Vector2.Zero, false);
            World.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Records every manager event as "manager:event:type".</summary>
    public List<string> RecordEvents()
    {
        var events = new List<string>();
        void Hook(string name, ContentManagerBase m)
        {
            m.Opening += t => events.Add(name + ":Opening:" + t);
            m.ActiveViewChanged += t => events.Add(name + ":Changed:" + t);
            m.Opened += t => events.Add(name + ":Opened:" + t);
            m.Closing += t => events.Add(name + ":Closing:" + t);
            m.Closed += t => events.Add(name + ":Closed:" + t);
        }

        Hook("panel", Panels);
        Hook("popup", Popups);
        Hook("overlay", Overlays);
        return events;
    }

    public void Dispose() => EngineLog.MessageReceived -= OnLog;

    private void OnLog(string text, string stackTrace, LogKind kind) => Log.Add((kind, text));

    private static RectTransform Layer(string name, int order)
    {
        var obj = new SceneObject(name);
        var rect = RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return rect;
    }

    private static T View<T>(Transform parent, string type)
        where T : ContentBase, new()
    {
        var rect = RectTransform.Create(type, parent).Stretch();
        var view = rect.SceneObject.AddComponent<T>();
        view.ContentType = type;
        rect.SceneObject.SetActive(false);
        return view;
    }

    private static T WithCloseButton<T>(T view)
        where T : ContentBase
    {
        var button = RectTransform.Create("Close", view.Transform).SceneObject.AddComponent<Button>();
        switch (view)
        {
            case PopupView popup:
                popup.CloseButton = button;
                break;
            case OverlayView overlay:
                overlay.CloseButton = button;
                break;
        }

        return view;
    }
}
