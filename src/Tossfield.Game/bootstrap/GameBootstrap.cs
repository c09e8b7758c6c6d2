using KorvetAnalytics;
using KorvetGM;
using Tossfield.Game.Content;

namespace Tossfield.Game.Bootstrap;

/// <summary>
/// Starts the game from a <see cref="GameSetup"/>: a fresh world, the setup's process-wide switches applied
/// (log, data folder, offline switch, reachability, debug log, attribution key) and the whole game scene built.
/// The program (window, headless, replay, balance), the test harness and the benchmarks all start here, so
/// nothing is written into the platform's statics anywhere else before the build.
/// </summary>
public static class GameBootstrap
{
    /// <summary>Builds the game. A broken level file throws <see cref="LevelFileException"/> naming the file and field.</summary>
    public static StartedGame Start(GameSetup setup)
    {
        var world = CreateWorld(setup);
        var scene = GameScene.Build(world, new GameSceneOptions
        {
            DataFolder = setup.DataFolder,
            LevelsFolder = setup.LevelsFolder,
            Backend = setup.Backend,
            GameOverLayout = setup.GameOverLayout,
            Leaderboard = setup.Leaderboard,
        });
        return new StartedGame(setup, world, scene);
    }

    /// <summary>
    /// A fresh world with the setup applied and no scene in it, for what builds its own (measurement fixtures).
    /// Creating it resets every process-wide static and makes it current.
    /// </summary>
    public static World CreateWorld(GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var world = World.Create(new WorldOptions
        {
            Clock = setup.Headless ? new ManualClock(setup.StartUtc) : new SystemClock(),
            ClockFollowsFrames = setup.Headless,
            Lockstep = setup.Headless,
            IdentitySeed = setup.Headless ? setup.Seed : null,
            Seed = setup.Seed,
            ScreenWidth = setup.ScreenWidth,
            ScreenHeight = setup.ScreenHeight,
            ScreenDpi = setup.ScreenDpi,
        });
        Apply(setup);
        return world;
    }

    private static void Apply(GameSetup setup)
    {
        EngineLog.Sink = setup.LogSink;
        EngineLog.EchoToStandardError = setup.DebugLog;
        PlatformServices.DataFolder = setup.DataFolder;
        PlatformServices.ForceOffline = setup.Backend.ForceOffline;
        if (setup.Headless)
        {
            // The machine's network interfaces are not an input of a headless run; the tracker's answers are.
            PlatformServices.ReachabilitySource = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        }

        KorLog.IsDebugModeOn = setup.DebugLog;
        AttributionOptions.DevKey = setup.AttributionDevKey;
    }
}
