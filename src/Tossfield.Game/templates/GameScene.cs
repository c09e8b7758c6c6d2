using CpiTemplate;
using Game.Scripts;
using KorvetAnalytics;
using KorvetGames;
using KorvetGM;
using KorvetNavigation;
using Tossfield.Game.Content.Screens;

namespace Tossfield.Game.Content;

/// <summary>
/// The whole game scene, built in code the way a scene file would lay it out: the main camera, the backend
/// client, the navigation managers with the game's screens, the play-area input, the tutorials, the
/// crossfade and the game flow, plus one level template per level file. The program and the test harness
/// both build the game through <see cref="Build"/>.
/// </summary>
public sealed class GameScene
{
    public const string PreferencesFileName = "preferences.dat";

    private GameScene()
    {
    }

    public required SceneObject Root { get; init; }

    public required Camera MainCamera { get; init; }

    public required IReadOnlyList<LevelData> Levels { get; init; }

    public required InputController Input { get; init; }

    public required TutorialController Tutorials { get; init; }

    public required CrossfadeBehaviour Crossfade { get; init; }

    public required LoadingPanel LoadingPanel { get; init; }

    public required InGamePanel InGamePanel { get; init; }

    public required GameOverPanel GameOverPanel { get; init; }

    public required UpgradePopup UpgradePopup { get; init; }

    public required GameController GameController { get; init; }

    public required InGameController InGameController { get; init; }

    /// <summary>The pause screen: focus loss, minimising or Escape stop play until a click.</summary>
    public required PauseScreen Pause { get; init; }

    /// <summary>
    /// Builds the game into <paramref name="world"/>: opens the install's preferences in the data folder,
    /// reads and checks every level file (a bad one throws <see cref="Tossfield.DataFiles.DataFileException"/> naming the file
    /// and field) and lays out the scene. Creation callbacks run once everything is in place, the game flow last.
    /// </summary>
    public static GameScene Build(World world, GameSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        var levels = LevelFileReader.ReadAll(options.LevelsFolder ?? GameSceneOptions.ShippedLevelsFolder);
        Directory.CreateDirectory(options.DataFolder);
        Preferences.Use(PreferenceStore.Open(Path.Combine(options.DataFolder, PreferencesFileName)));
        LevelBuilder.RegisterTemplates(levels);

        // The tween pool is filled now, so a burst of coins or a long sequence in play finds its tweens ready.
        Tweens.SetCapacity(Tweens.DefaultCapacity);

        world.BeginDeferred();
        try
        {
            return Lay(world, options, levels);
        }
        finally
        {
            world.EndDeferred();
        }
    }

    private static GameScene Lay(World world, GameSceneOptions options, IReadOnlyList<LevelData> levels)
    {
        var root = new SceneObject("Game");
        RenderSettings.Skybox = LevelLook.Sky(LevelData.DefaultSkyColor);

        var camera = Camera.CreateMain();
        camera.Transform.SetParent(root.Transform, false);
        camera.Transform.Position = CharacterTemplate.FollowOffset;
        camera.Transform.LookAt(CharacterTemplate.LookAtOffset);
        camera.SceneObject.AddComponent<CameraBrain>();
        ConfettiBuilder.Build(camera.Transform);

        // The backend client and the analytics dispatcher live across scene loads, as roots of their own.
        var backend = new SceneObject("Backend").AddComponent<KorGmController>();
        backend.Settings = options.Backend;
        new SceneObject("Analytics").AddComponent<KorAnalyticsController>();

        new SceneObject("Upgrades", root.Transform).AddComponent<PlayerUpgradeManager>();
        PoolTemplate.Build(root.Transform);
        DamagePops.Build(root.Transform);

        var ui = new SceneObject("UI", root.Transform);
        var input = BuildPlayArea(ui.Transform);

        var layers = NavigationLayers.Create(ScreenWidgets.ReferenceResolution);

        // Popups are modal: the dimming takes presses and the run waits behind them, except the upgrade popup,
        // which a press anywhere on the play area closes.
        var hold = layers.Dimming.SceneObject.AddComponent<ModalPopupHold>();
        hold.Dimming = layers.DimmingImage;
        hold.PassThroughPopup = GameContentTypes.UpgradePopup;
        var panels = layers.Panels;
        var popups = layers.Popups;

        var panelCanvas = layers.PanelLayer;
        var loading = LoadingPanelBuilder.Build(panelCanvas.Transform);
        var inGame = InGamePanelBuilder.Build(panelCanvas.Transform);
        layers.Dimming.NonBlockedObjects.Add(new NonBlockedObjectInfo(inGame.CurrencyElement!.SceneObject, GameContentTypes.UpgradePopup));
        GameOverOptions.Apply(options.GameOverLayout, options.Leaderboard);
        var gameOver = GameOverPanelBuilder.Build(panelCanvas.Transform);
        DebugOptions.LeagueReader = static panel => ReadLeagues(panel);
        panels.AddDefinition(GameContentTypes.LoadingPanel, loading);
        panels.AddDefinition(GameContentTypes.InGamePanel, inGame);
        panels.AddDefinition(GameContentTypes.GameOverPanel, gameOver);

        var popupCanvas = layers.PopupLayer;
        var upgrade = UpgradePopupBuilder.Build(popupCanvas.Transform);
        popups.AddDefinition(GameContentTypes.UpgradePopup, upgrade);

        CommonScreens.Build(layers, inGame.Transform, root.Transform);

        var tutorialCanvas = ScreenWidgets.Canvas(ui.Transform, "Tutorials", NavigationLayers.PanelOrder + 5);
        var tutorials = GameScreens.Tutorials(tutorialCanvas.Transform);
        MechanicHintsBuilder.Build(tutorialCanvas.Transform, tutorialCanvas, tutorials);

        if (gameOver.LeaderboardTableElement is { } leaderboard)
        {
            var celebrationCanvas = ScreenWidgets.Canvas(ui.Transform, "Celebration", NavigationLayers.PanelOrder + 8);
            leaderboard.Celebration = PromotionCelebrationBuilder.Build(celebrationCanvas.Transform);
        }

        var crossfadeCanvas = ScreenWidgets.Canvas(ui.Transform, "Crossfade", NavigationLayers.OverlayOrder + 80);
        var overlayImage = ScreenWidgets.StretchedImage(crossfadeCanvas.Transform, "Crossfade", color: new Color(0.05f, 0.06f, 0.1f), raycastTarget: true);
        var crossfade = overlayImage.SceneObject.AddComponent<CrossfadeBehaviour>();
        crossfade.CrossfadeIn = 0.35f;
        crossfade.CrossfadeOut = 0.45f;
        var pause = PauseScreenBuilder.Build(ui.Transform, layers.BackKey);

        var flow = new SceneObject("GameFlow", root.Transform);
        var inGameController = flow.AddComponent<InGameController>();
        var names = new List<string>(levels.Count);
        foreach (var level in levels)
        {
            names.Add(level.Name);
        }

        inGameController.SetLevels(names);

        // Last, so its start-up finds the stats, the managers and the backend in place.
        var gameController = new SceneObject("GameController", root.Transform).AddComponent<GameController>();
        return new GameScene
        {
            Root = root,
            MainCamera = camera,
            Levels = levels,
            Input = input,
            Tutorials = tutorials,
            Crossfade = crossfade,
            LoadingPanel = loading,
            InGamePanel = inGame,
            GameOverPanel = gameOver,
            UpgradePopup = upgrade,
            GameController = gameController,
            InGameController = inGameController,
            Pause = pause,
        };
    }

    /// <summary>The leagues of the game-over panel's leaderboard, for the debug panel; null when this layout has none.</summary>
    private static IReadOnlyList<LeagueInfo>? ReadLeagues(GameOverPanel panel)
    {
        var table = panel.LeaderboardTableElement;
        if (table == null)
        {
            return null;
        }

        var leagues = new List<LeagueInfo>();
        foreach (var league in table.LeagueData)
        {
            leagues.Add(new LeagueInfo(league.LeagueName, league.PlayerCount, league.MINProgressAmount, league.MAXProgressAmount));
        }

        return leagues;
    }

    /// <summary>The play area: an invisible full-screen catcher under everything else, reporting to the input controller.</summary>
    private static InputController BuildPlayArea(Transform ui)
    {
        var canvas = ScreenWidgets.Canvas(ui, "PlayArea", NavigationLayers.PanelOrder - 10);
        var holder = ScreenWidgets.Stretched(canvas.Transform, "InputController");
        var input = holder.SceneObject.AddComponent<InputController>();
        input.InputType = InputType.LocalJoystick;
        input.MultiTouchEnabled = false;
        var catcher = ScreenWidgets.StretchedImage(holder.Transform, "RaycastCatcher", color: Color.Clear, raycastTarget: true);
        input.RaycastCatcher = catcher.SceneObject;
        return input;
    }

}
