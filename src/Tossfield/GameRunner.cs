/*
 * Plays one session from parsed options to an exit code. Run settles the start values, starts a
 * GameSession and hands its world to RunHeadless or RunWindow, which differ in where frames, input
 * and step length come from. Both tell the world that the program quits before they return,
 * because Run then calls Finish, saves a recording and, headless, prints the summary as JSON. The
 * log sink, the audio backend and the level events are static, so they outlive a run unless they
 * are reset here.
 */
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

    /// <summary>
    /// Returns 0 or 1 as the exit code. A flag clash or a broken level file leaves as
    /// CommandLineException instead, which Program turns into 2.
    /// </summary>
    public static int Run(ProgramOptions options, ProgramSettings settings, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var replay = options.ReplayPath != null ? InputRecording.Load(options.ReplayPath) : null;
        // Only RunHeadless is given the recording, so a window run would ignore it.
        if (replay != null && !options.Headless)
        {
            throw new CommandLineException("--replay plays a recording back headless; add --headless.");
        }

        // Asked before anything is built or saved: without a display there is nothing to play in.
        var displayProblem = options.Headless ? null : DisplayCheck.Problem();
        if (displayProblem != null)
        {
            stderr.WriteLine(NoWindowMessage(displayProblem));
            return 1;
        }

        if (replay != null)
        {
            // A replay must not depend on what a server answers today.
            settings = settings with { ForceOffline = true };
        }

        using var log = new RotatingLogWriter(Path.Combine(dataDir, "logs", "tossfield.log"));
        // The recording's start time, seed and size win over the options, because its input was
        // made under them. Without a recording, a headless run starts at a fixed time and only a
        // window run reads the clock.
        var startUtc = replay?.StartUtc ?? (options.Headless ? GameSession.HeadlessStartUtc : new SystemClock().UtcNow);
        var seed = replay?.Seed ?? options.Seed;
        var width = replay?.Width ?? options.Width;
        var height = replay?.Height ?? options.Height;
        var setup = GameSession.SetupFor(options, settings, dataDir, options.Headless, seed, width, height, startUtc) with { LogSink = log };
        try
        {
            // The built-in player stays out of a replay, where the recording supplies the input.
            var session = GameSession.Start(setup, options.Autoplay && replay == null, stderr);
            var world = session.World;
            EngineLog.Info("Tossfield starting; data folder " + dataDir + "; " + settings);
            // Takes the settled values, not the raw options, so recording during a replay keeps
            // the replayed seed, start time and size.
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
                code = RunWindow(world, options, session, stderr);
                frames = world.Clock.FrameCount;
            }

            // Reached only when the run ended without an exception, so a crashed run saves no
            // recording and prints no summary.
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
            // Runs before the using above disposes the log, so the static sink never refers to a
            // closed writer, even after an exception.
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

        // A recording's length beats --frames: 200 recorded frames with --frames 50 still run 200.
        // Without a recording, 0 means not given and becomes 600.
        long frames = replay?.Frames.Count ?? (options.Frames > 0 ? options.Frames : DefaultHeadlessFrames);
        for (var i = 0; i < frames; i++)
        {
            if (replay != null)
            {
                // Pointer, keys and step length must all be set before Frame runs, since they
                // belong to that frame. The recorded step replaces the one the host was built
                // with.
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

    /// <summary>What the player reads when the game window cannot be opened: the cause and the two ways to play anyway.</summary>
    public static string NoWindowMessage(string cause) =>
        "tossfield: the game window cannot be opened: " + cause + ".\n" +
        "  Play without a window: add --headless (with --autoplay the built-in player plays).\n" +
        "  Or run it on a virtual display: xvfb-run -a dotnet run --project src/Tossfield";

    private static int RunWindow(World world, ProgramOptions options, GameSession session, TextWriter stderr)
    {
        // Before the GPU driver is loaded and starts its threads.
        NativeHeapSettings.Apply();
        // Dt holds 1/60 even when --dt is absent, so DtGiven decides: 0 leaves the window on
        // measured frame time.
        using var host = new WindowHost(new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FixedFrameTime = options.DtGiven ? options.Dt : 0f,
            PlacementPath = Path.Combine(PlatformServices.DataFolder, WindowPlacement.FileName),
            SizeGiven = options.SizeGiven,
            Antialiasing = true,
        });
        host.Open();
        if (host.PlacementProblem != null)
        {
            stderr.WriteLine("tossfield: " + host.PlacementProblem);
        }

        var ui = new UiRenderer(host);
        var audio = RaylibAudioBackend.Open();
        if (Audio.DeviceProblem != null)
        {
            // Once on the console: the log line is echoed there already when the log is.
            EngineLog.Warning(Audio.DeviceProblem);
            if (!EngineLog.EchoToStandardError)
            {
                stderr.WriteLine("tossfield: " + Audio.DeviceProblem);
            }
        }

        Audio.Backend = audio;
        world.AddSystem(FramePhase.Render, audio.Update);
        host.Attach(world);

        if (session.AutoPlayer != null)
        {
            host.PointerSource = session.DriveAutoplayInput;
        }

        Action collect = BetweenLevelsCollection.Collect;
        CpiTemplate.LevelBehaviour.Started += collect;
        try
        {
            // Frame does the work and returns false when the run is over, hence the empty body.
            while (host.Frame())
            {
            }
        }
        finally
        {
            CpiTemplate.LevelBehaviour.Started -= collect;
        }

        world.NotifyQuit();

        // GPU and audio resources go before the window that owns them.
        ui.Dispose();
        // Swapped before the real backend is disposed, so a later sound call, such as one during
        // Finish, reaches the silent one.
        Audio.Backend = new SilentAudioBackend();
        (audio as IDisposable)?.Dispose();
        host.Close();
        // A failed screenshot turns an otherwise normal run into exit code 1.
        return host.ScreenshotFailed ? 1 : 0;
    }
}
