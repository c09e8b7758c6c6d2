using Tossfield.Engine;
using Tossfield.Host;
using Tossfield.Host.Ui;
using Tossfield.Replay;

namespace Tossfield;

/// <summary>Starts the game through the bootstrap, then runs it in the window host or the headless host.</summary>
public static class GameRunner
{
    /// <summary>Frames a headless run takes when --frames is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    public static int Run(ProgramOptions options, ProgramSettings settings, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var replay = options.ReplayPath != null ? InputRecording.Load(options.ReplayPath) : null;
        if (replay != null && !options.Headless)
        {
            throw new CommandLineException("--replay plays a recording back headless; add --headless.");
        }

        if (replay != null)
        {
            // A replay must not depend on what a server answers today.
            settings = settings with { ForceOffline = true };
        }

        using var log = new RotatingLogWriter(Path.Combine(dataDir, "logs", "tossfield.log"));
        var startUtc = replay?.StartUtc ?? (options.Headless ? GameSession.HeadlessStartUtc : new SystemClock().UtcNow);
        var seed = replay?.Seed ?? options.Seed;
        var width = replay?.Width ?? options.Width;
        var height = replay?.Height ?? options.Height;
        var setup = GameSession.SetupFor(options, settings, dataDir, options.Headless, seed, width, height, startUtc) with { LogSink = log };
        try
        {
            var session = GameSession.Start(setup, options.Autoplay && replay == null, stderr);
            var world = session.World;
            EngineLog.Info("Tossfield starting; data folder " + dataDir + "; " + settings);
            var recorder = options.RecordPath != null
                ? new InputRecorder(world, new InputRecording { Seed = seed, StartUtc = startUtc, Width = width, Height = height })
                : null;

            int code;
            long frames;
            if (options.Headless)
            {
                frames = RunHeadless(session, options, replay);
                code = 0;
            }
            else
            {
                code = RunWindow(world, options, session);
                frames = world.Clock.FrameCount;
            }

            session.Finish();
            recorder?.Save(options.RecordPath!);
            if (options.Headless)
            {
                stdout.WriteLine(session.Summary(frames).ToJson());
            }

            return code;
        }
        finally
        {
            EngineLog.Sink = null;
        }
    }

    private static long RunHeadless(GameSession session, ProgramOptions options, InputRecording? replay)
    {
        var host = new HeadlessHost(options.Dt);
        host.Attach(session.World);
        if (session.AutoPlayer != null)
        {
            host.PointerSource = session.DriveAutoplayInput;
        }

        long frames = replay?.Frames.Count ?? (options.Frames > 0 ? options.Frames : DefaultHeadlessFrames);
        for (var i = 0; i < frames; i++)
        {
            if (replay != null)
            {
                var f = replay.Frames[i];
                host.FeedPointer(new System.Numerics.Vector2(f.PointerX, f.PointerY), f.PointerHeld);
                InputRecording.ApplyKeys(session.World.Input, f.KeysHeld);
                host.FrameTime = f.Dt;
            }

            host.Frame();
        }

        session.World.NotifyQuit();
        return frames;
    }

    private static int RunWindow(World world, ProgramOptions options, GameSession session)
    {
        using var host = new WindowHost(new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FixedFrameTime = options.DtGiven ? options.Dt : 0f,
        });
        host.Open();
        var ui = new UiRenderer(host);
        var audio = RaylibAudioBackend.Open();
        Audio.Backend = audio;
        world.AddSystem(FramePhase.Render, audio.Update);
        host.Attach(world);

        // Quality tuning asks for a smaller full-screen resolution; on the desktop that shrinks the 3D
        // picture, which is scaled up to the window, and never the window itself.
        void ApplyResolution()
        {
            var display = PlatformServices.Display;
            var width = Math.Max(1, world.Screen.Width);
            RenderSettings.RenderScale = Math.Clamp(display.RequestedWidth / (float)width, 0.25f, 1f);
        }

        PlatformServices.Display.ResolutionRequested += ApplyResolution;
        if (session.AutoPlayer != null)
        {
            host.PointerSource = session.DriveAutoplayInput;
        }

        while (host.Frame())
        {
        }

        world.NotifyQuit();

        PlatformServices.Display.ResolutionRequested -= ApplyResolution;

        // GPU and audio resources go before the window that owns them.
        ui.Dispose();
        Audio.Backend = new SilentAudioBackend();
        (audio as IDisposable)?.Dispose();
        host.Close();
        return host.ScreenshotFailed ? 1 : 0;
    }
}
