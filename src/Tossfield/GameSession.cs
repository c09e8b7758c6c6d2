using CpiTemplate;
using Game.Scripts;
using KorvetAnalytics;
using KorvetGM;
using Tossfield.Engine;
using Tossfield.Game.Autoplay;
using Tossfield.Game.Bootstrap;
using Tossfield.Game.Content;

namespace Tossfield;

/// <summary>The game put into a world: what the program builds, and what it reads back at the end.</summary>
public sealed class GameSession
{
    private int _levelsWon;
    private int _levelsLost;
    private AutoPlayer? _autoPlayer;

    private GameSession()
    {
    }

    public GameScene? Scene { get; private set; }

    public static GameSession Start(World world, ProgramOptions options, ProgramSettings settings, string dataDir, TextWriter stderr)
    {
        PlatformServices.DataFolder = dataDir;
        PlatformServices.ForceOffline = settings.ForceOffline;
        if (options.Headless)
        {
            // The machine's network interfaces are not an input of a headless run; the tracker's answers are.
            PlatformServices.ReachabilitySource = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        }
        KorLog.IsDebugModeOn = options.DebugLog;

        var backend = new BackendSettings
        {
            TrackerUrl = settings.TrackerUrl,
            GameId = settings.GameId,
            SecretKey = settings.SecretKey,
            SimulatePlatform = settings.SimulatePlatform,
            StorePageUrl = settings.StorePageUrl,
            ForceOffline = settings.ForceOffline,
            AdvertisingId = settings.AdvertisingId,
        };
        var problem = backend.Problem();
        if (problem != null)
        {
            stderr.WriteLine("tossfield: the tracker is not used, the game runs offline: " + problem);
        }

        AttributionOptions.DevKey = settings.AttributionDevKey;

        var session = new GameSession();
        LevelBehaviour.Completed += session.OnLevelCompleted;
        try
        {
            session.Scene = GameScene.Build(world, new GameSceneOptions
            {
                DataFolder = dataDir,
                Backend = backend,
                GameOverLayout = settings.GameOverLayout,
                Leaderboard = settings.Leaderboard,
            });
        }
        catch (LevelFileException e)
        {
            throw new CommandLineException("the shipped levels are broken: " + e.Message);
        }

        if (options.Autoplay)
        {
            session._autoPlayer = new AutoPlayer(world, session.Scene, AutoPlayPolicy.Default with { LapseChance = 0.15f });
        }

        return session;
    }

    /// <summary>The built-in player of an --autoplay run, or null.</summary>
    public AutoPlayer? AutoPlayer => _autoPlayer;

    /// <summary>Sets this frame's pointer when no person plays: from the built-in player, or nobody's (headless without --autoplay).</summary>
    public void DriveHeadlessInput(World world)
    {
        if (_autoPlayer == null)
        {
            world.Input.BeginFrame(default, false);
            return;
        }

        var pointer = _autoPlayer.NextPointer();
        world.Input.BeginFrame(pointer.Position, pointer.Held);
    }

    /// <summary>Waits for what must survive to reach the disk; called once after the world was told the program quits.</summary>
    public void Finish()
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        Preferences.Flush();
    }

    public RunSummary Summary(long frames, World world)
    {
        var data = PlayerData.Instance;
        return new RunSummary
        {
            Frames = frames,
            SimulatedSeconds = world.Clock.Time,
            PlayerLevel = data?.PlayerLevel ?? 0,
            Coins = data?.CurrencyAmount ?? 0,
            LevelsWon = _levelsWon,
            LevelsLost = _levelsLost,
            StateHash = GameStateHash.Text(world),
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
