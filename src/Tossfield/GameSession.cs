using CpiTemplate;
using Game.Scripts;
using KorvetGM;
using Tossfield.DataFiles;
using Tossfield.Engine;
using Tossfield.Game.Autoplay;
using Tossfield.Game.Bootstrap;
using Tossfield.Game.Content;

namespace Tossfield;

/// <summary>The game as the program runs it: started through the bootstrap, with its tally of levels and, for --autoplay, the built-in player.</summary>
public sealed class GameSession
{
    private readonly StartedGame _game;
    private int _levelsWon;
    private int _levelsLost;

    private GameSession(StartedGame game, AutoPlayer? autoPlayer)
    {
        _game = game;
        AutoPlayer = autoPlayer;
    }

    public World World => _game.World;

    public GameScene Scene => _game.Scene;

    /// <summary>The built-in player of an --autoplay run, or null.</summary>
    public AutoPlayer? AutoPlayer { get; }

    /// <summary>"Now" at the first frame of a headless run that replays nothing.</summary>
    public static DateTime HeadlessStartUtc => GameSetup.DefaultStartUtc;

    /// <summary>The game's setup from the command line and the settings: the one place the program's choices reach the game.</summary>
    public static GameSetup SetupFor(ProgramOptions options, ProgramSettings settings, string dataDir, bool headless, int seed, int width, int height, DateTime startUtc) => new()
    {
        DataFolder = dataDir,
        LevelsFolder = options.LevelsFolder,
        Backend = BackendFor(settings),
        AttributionDevKey = settings.AttributionDevKey,
        GameOverLayout = settings.GameOverLayout,
        Leaderboard = settings.Leaderboard,
        DebugLog = options.DebugLog,
        Seed = seed,
        ScreenWidth = width,
        ScreenHeight = height,
        Headless = headless,
        StartUtc = startUtc,
    };

    public static BackendSettings BackendFor(ProgramSettings settings) => new()
    {
        TrackerUrl = settings.TrackerUrl,
        GameId = settings.GameId,
        SecretKey = settings.SecretKey,
        SimulatePlatform = settings.SimulatePlatform,
        StorePageUrl = settings.StorePageUrl,
        ForceOffline = settings.ForceOffline,
        AdvertisingId = settings.AdvertisingId,
    };

    /// <summary>Starts the game; says on <paramref name="stderr"/> when the settings keep it offline.</summary>
    public static GameSession Start(GameSetup setup, bool autoplay, TextWriter stderr)
    {
        var problem = setup.Backend.Problem();
        if (problem != null)
        {
            stderr.WriteLine("tossfield: the tracker is not used, the game runs offline: " + problem);
        }

        StartedGame game;
        try
        {
            game = GameBootstrap.Start(setup);
        }
        catch (DataFileException e)
        {
            throw new CommandLineException((setup.LevelsFolder == null ? "the shipped levels are broken: " : "the levels are broken: ") + e.Message);
        }

        var player = autoplay ? new AutoPlayer(game.World, game.Scene, AutoPlayPolicy.Default with { LapseChance = 0.15f }) : null;
        var session = new GameSession(game, player);
        LevelBehaviour.Completed += session.OnLevelCompleted;
        return session;
    }

    /// <summary>Sets this frame's pointer from the built-in player.</summary>
    public void DriveAutoplayInput(World world)
    {
        var pointer = AutoPlayer!.NextPointer();
        world.Input.BeginFrame(pointer.Position, pointer.Held);
    }

    /// <summary>Waits for what must survive to reach the disk; called once after the world was told the program quits.</summary>
    public void Finish()
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        Preferences.Flush();
    }

    public RunSummary Summary(long frames)
    {
        var data = PlayerData.Instance;
        return new RunSummary
        {
            Frames = frames,
            SimulatedSeconds = World.Clock.Time,
            PlayerLevel = data?.PlayerLevel ?? 0,
            Coins = data?.CurrencyAmount ?? 0,
            LevelsWon = _levelsWon,
            LevelsLost = _levelsLost,
            StateHash = _game.StateHash,
        };
    }

    private void OnLevelCompleted(bool success)
    {
        if (success)
        {
            _levelsWon++;
        }
        else
        {
            _levelsLost++;
        }
    }
}
