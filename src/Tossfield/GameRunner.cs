using Tossfield.Engine;
using Tossfield.Host;

namespace Tossfield;

/// <summary>Builds the world and the game scene, then runs it in the window or headless.</summary>
public static class GameRunner
{
    /// <summary>Frames a headless run takes when --frames is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    public static int Run(ProgramOptions options, ProgramSettings settings, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var log = new RotatingLogWriter(Path.Combine(dataDir, "logs", "tossfield.log"));
        IClock clock = options.Headless ? new ManualClock(new SystemClock().UtcNow) : new SystemClock();
        var world = World.Create(new WorldOptions
        {
            Clock = clock,
            ClockFollowsFrames = options.Headless,
            Seed = options.Seed,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        EngineLog.Sink = log;
        EngineLog.EchoToStandardError = options.DebugLog;
        EngineLog.Info("Tossfield starting; data folder " + dataDir + "; " + settings);

        var session = GameSession.Start(world, options, settings, dataDir);
        try
        {
            if (options.Headless)
            {
                var frames = options.Frames > 0 ? options.Frames : DefaultHeadlessFrames;
                for (var i = 0; i < frames; i++)
                {
                    world.Input.BeginFrame(default, false);
                    world.Step(options.Dt);
                }

                world.NotifyQuit();
                session.Finish();
                stdout.WriteLine(session.Summary(frames, world.Clock.Time).ToJson());
                return 0;
            }

            using var host = new WindowHost(new HostOptions
            {
                Width = options.Width,
                Height = options.Height,
                MaxFrames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
            });
            var code = host.Run(world);
            world.NotifyQuit();
            session.Finish();
            return code;
        }
        finally
        {
            EngineLog.Sink = null;
        }
    }
}
