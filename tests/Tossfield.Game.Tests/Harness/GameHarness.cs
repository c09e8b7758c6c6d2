using System.Numerics;
using CpiTemplate;
using Game.Scripts;
using KorvetAnalytics;
using KorvetGM;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Bootstrap;
using Tossfield.Game.Content;

namespace Tossfield.Game.Tests.Harness;

/// <summary>
/// The whole game scene without a window: started through the game's bootstrap on a temporary data folder
/// (offline unless the setup says otherwise), stepped by the headless host with a fixed delta, and pointer
/// and keys fed at screen coordinates (pixels, origin bottom-left) through the host, as the program feeds them.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly bool _ownsDataFolder;
    private readonly HeadlessHost _host;

    private GameHarness(StartedGame game, bool ownsDataFolder, float dt)
    {
        Game = game;
        World = game.World;
        Scene = game.Scene;
        DataFolder = game.Setup.DataFolder;
        _ownsDataFolder = ownsDataFolder;
        _host = new HeadlessHost(dt);
        _host.Attach(World);
        KorAnalyticsController.ReportSent += OnReportSent;
    }

    private void OnReportSent(string eventName, float? value, Dictionary<string, object?>? parameters)
    {
        if (eventName == "FirstLevelCompleted")
        {
            FirstLevelCompletedReported?.Invoke();
        }
    }

    public World World { get; }

    /// <summary>The game as the bootstrap started it (its setup included).</summary>
    public StartedGame Game { get; }

    /// <summary>The headless host stepping the game.</summary>
    public IGameHost Host => _host;

    /// <summary>Raised when the first-level-completed analytics report goes out.</summary>
    public event Action? FirstLevelCompletedReported;

    public GameScene Scene { get; }

    public string DataFolder { get; }

    /// <summary>Real seconds per frame.</summary>
    public float Dt
    {
        get => _host.FrameTime;
        set => _host.FrameTime = value;
    }

    public Vector2 Pointer => _host.Pointer;

    public bool PointerHeld => _host.PointerHeld;

    public Vector2 ScreenCentre => new(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f);

    /// <summary>
    /// Builds the game on a fresh install (or on <paramref name="dataFolder"/>, to start a second run of the
    /// same install). <paramref name="prepare"/> runs once the stats are loaded, before the first frame.
    /// </summary>
    public static GameHarness Start(
        string? dataFolder = null,
        float dt = 1f / 60f,
        float dpi = 96f,
        Action? prepare = null,
        bool keepDataFolder = false,
        Func<GameSetup, GameSetup>? configure = null,
        int seed = 1)
    {
        var owns = dataFolder == null && !keepDataFolder;
        dataFolder ??= Directory.CreateTempSubdirectory("tossfield-game-").FullName;
        var setup = new GameSetup { DataFolder = dataFolder, Seed = seed, ScreenDpi = dpi };
        if (configure != null)
        {
            setup = configure(setup);
        }

        var game = GameBootstrap.Start(setup);
        prepare?.Invoke();
        return new GameHarness(game, owns, dt);
    }

    /// <summary>The content type of the open panel, or null.</summary>
    public string? ActivePanel => Nav.Panel?.ActivePanelView?.ContentType;

    public bool CrossfadeVisible => Scene.Crossfade.SceneObject.ActiveSelf;

    /// <summary>The name of the level object of the running cycle, or null between cycles.</summary>
    public string? CurrentLevelName
    {
        get
        {
            var level = InGameController.Instance?.CurrentLevel;
            return level != null && !level.IsDestroyed ? level.SceneObject.Name : null;
        }
    }

    /// <summary>Level objects in the scene (one while a cycle runs).</summary>
    public int LevelObjectCount
    {
        get
        {
            var levels = new List<LevelBehaviour>();
            World.FindAll(levels, true);
            return levels.Count;
        }
    }

    public PlayerMovementController? Character => World.FindFirst<PlayerMovementController>();

    /// <summary>The hint on screen, or null.</summary>
    public TutorialType? ActiveTutorial
    {
        get
        {
            var active = Scene.Tutorials.ActiveTutorial;
            foreach (var pair in Scene.Tutorials.TutorialDictionary)
            {
                if (pair.Value == active)
                {
                    return pair.Key;
                }
            }

            return null;
        }
    }

    public Transform? TutorialHand(TutorialType type) =>
        Scene.Tutorials.TutorialDictionary.TryGetValue(type, out var view) ? view.HandImage?.Transform : null;

    public bool GameOverSuccess => Scene.GameOverPanel.Current?.IsSuccess ?? false;

    public int GameOverEarnedCoin => Scene.GameOverPanel.Current?.EarnedCoin ?? -1;

    /// <summary>Whether the coin stat has changes not yet written to the preference store.</summary>
    public bool CoinStatDirty => PlayerData.Stats["CurrencyAmount"].IsDirty;

    /// <summary>Marks the drag hint as already seen, so runs start at full speed.</summary>
    public void SkipDragTutorial() => PlayerData.Instance.DragTutorialPlayed = true;

    /// <summary>The content type of the open popup, or null.</summary>
    public string? ActivePopup => Nav.Popup?.ActivePopupView?.ContentType;

    /// <summary>Steps until a level is on screen waiting for the start: its tap hint or the upgrade popup showing.</summary>
    public void RunUntilPlayable() =>
        RunUntil(
            () => ActivePanel == GameContentTypes.InGamePanel && !CrossfadeVisible
                && (Scene.Tutorials.ActiveTutorial != null || ActivePopup == GameContentTypes.UpgradePopup),
            40f,
            "level playable");

    /// <summary>Brings the level on screen and taps to start the run.</summary>
    public void StartRun()
    {
        RunUntilPlayable();
        Tap(ScreenCentre);
        Step();
    }

    /// <summary>
    /// Waits until the game-over panel can be left (its title has dropped and its button has popped in), then
    /// clicks that button where it is on screen: the claim button, or in the gauge layout the reject button.
    /// </summary>
    public void LeaveGameOverPanel()
    {
        var panel = Scene.GameOverPanel;
        RunUntil(() => panel.LeaveButton is { } b && b.IsInteractable() && ButtonBounds(b).Width > 12f, 15f, "game-over panel ready to leave");
        Tap(ButtonBounds(panel.LeaveButton!).Center);
    }

    private static UiRect ButtonBounds(Button button) => button.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;

    /// <summary>Every text shown on screen right now.</summary>
    public List<string> VisibleTexts() => _host.VisibleTexts();

    /// <summary>Runs <paramref name="frames"/> frames with the current pointer and keys.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Frame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / Dt - 1e-4f)));

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test after <paramref name="maxSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 30f, string? what = null)
    {
        var frames = (int)(maxSeconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException("Not reached within " + maxSeconds + " s: " + (what ?? "condition"));
        }
    }

    /// <summary>Puts the finger down at a screen point (seen by the game on the next frame).</summary>
    public void PointerDown(Vector2 at)
    {
        _host.FeedPointer(at, true);
        Step();
    }

    /// <summary>Moves the pointer (held or not) and runs one frame.</summary>
    public void PointerMove(Vector2 to)
    {
        _host.FeedPointer(to, _host.PointerHeld);
        Step();
    }

    public void PointerUp()
    {
        _host.FeedPointer(_host.Pointer, false);
        Step();
    }

    public void Tap(Vector2 at)
    {
        PointerDown(at);
        PointerUp();
    }

    /// <summary>A drag from <paramref name="from"/> to <paramref name="to"/> in <paramref name="frames"/> equal moves, finger left down.</summary>
    public void DragHold(Vector2 from, Vector2 to, int frames)
    {
        PointerDown(from);
        for (var i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / frames));
        }
    }

    public void SetKey(Key key, bool held) => _host.FeedKey(key, held);

    public void Pause(bool paused) => World.NotifyPause(paused);

    public void Quit() => World.NotifyQuit();

    public void Dispose()
    {
        using (World.Enter())
        {
            Preferences.Flush();
        }

        World.Dispose();
        if (_ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
