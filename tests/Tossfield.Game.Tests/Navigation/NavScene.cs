/*
 * Builds the navigation layers for the tests in this namespace and gives them hold of the
 * managers, the dimming and the log. The constructor creates the world, hooks the log, lets
 * NavigationLayers.Create build the layers, adds the views and steps one frame, so a test starts
 * with everything registered and nothing opened by the scene. Tests then act on a manager, move
 * time with Step or StepSeconds, and look at views, recorded events or log lines. Dispose has to
 * be called, as the log hook is on a static event.
 */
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
        // Hooked before the layers are built, so that messages from their construction are kept
        // too.
        EngineLog.MessageReceived += OnLog;

        SceneObject? coinBar = null;
        SceneObject? badge = null;
        // The configure callback runs inside Create, which is why the two variables can be read as
        // non-null straight afterwards.
        var layers = NavigationLayers.Create(configure: l =>
        {
            coinBar = RectTransform.Create("CoinBar", l.PanelLayer.Transform).SceneObject;
            badge = RectTransform.Create("Badge", l.PanelLayer.Transform).SceneObject;
            // The order of these two entries matters: both name PopupA, and the first match is the
            // one lifted above the dimming.
            l.Dimming.NonBlockedObjects.Add(new NonBlockedObjectInfo(coinBar, "PopupA", "InfoOverlay"));
            l.Dimming.NonBlockedObjects.Add(new NonBlockedObjectInfo(badge, "PopupA", "PopupB"));
        });
        CoinBar = coinBar!;
        Badge = badge!;
        PanelLayer = layers.PanelLayer;
        PopupLayer = layers.PopupLayer;
        OverlayLayer = layers.OverlayLayer;
        Panels = layers.Panels;
        Popups = layers.Popups;
        Overlays = layers.Overlays;
        Blacken = layers.Dimming;
        BackgroundImage = layers.DimmingImage;
        BackKey = layers.BackKey;

        foreach (var type in new[] { CommonContentTypes.MainMenuPanel, "GamePanel", "ShopPanel" })
        {
            layers.AddPanel<PanelView>(type);
        }

        foreach (var type in new[] { "PopupP", "PopupA", "PopupB", "PopupC" })
        {
            WithCloseButton(layers.AddPopup<PopupView>(type));
        }

        WithCloseButton(layers.AddPopup<SlowAsyncPopup>("AsyncPopup"));
        // The loading overlay gets no close button, unlike InfoOverlay.
        layers.AddOverlay<OverlayView>(CommonContentTypes.LoadingOverlay);
        WithCloseButton(layers.AddOverlay<OverlayView>("InfoOverlay"));
        Step();
    }

    public World World { get; }

    public BackKeyHandler BackKey { get; }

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

    /// <summary>
    /// Looks through panels, then popups, then overlays, so a name known to two managers gives the
    /// earlier one. An unknown name fails at the last indexer, and a view of another type fails at
    /// the cast.
    /// </summary>
    public T View<T>(string type)
        where T : ContentBase => (T)(Panels.Definitions.TryGetValue(type, out var p) ? p : Popups.Definitions.TryGetValue(type, out var q) ? q : Overlays.Definitions[type]);

    /// <summary>
    /// Matches part of the text and is case-sensitive, so a test can quote just the piece it cares
    /// about.
    /// </summary>
    public bool Logged(LogKind kind, string text) => Log.Exists(l => l.Kind == kind && l.Text.Contains(text, StringComparison.Ordinal));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Every frame begins with the pointer released at the origin, so no press is carried
            // into it.
            World.Input.BeginFrame(Vector2.Zero, false);
            World.Step(Frame);
        }
    }

    /// <summary>
    /// The small deduction stops a rounding error in the division from adding a frame: 0.25 s
    /// should be 15 frames, and a quotient slightly above 15 would otherwise round up to 16.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Records every manager event as "manager:event:type".</summary>
    public List<string> RecordEvents()
    {
        // All three managers write to this one list, so it keeps their order relative to each
        // other. It stays live after the return, and a test may clear it between steps.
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

    /// <summary>
    /// EngineLog is static, so without this the scene would go on collecting messages from later
    /// worlds.
    /// </summary>
    public void Dispose() => EngineLog.MessageReceived -= OnLog;

    private void OnLog(string text, string stackTrace, LogKind kind) => Log.Add((kind, text));

    private static T WithCloseButton<T>(T view)
        where T : ContentBase
    {
        // The button is a child of the view, so it is shown and hidden along with it.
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
