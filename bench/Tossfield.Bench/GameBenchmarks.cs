using System.Diagnostics;
using System.Runtime;
using Tossfield.Engine;
using Tossfield.Game.Content;

namespace Tossfield.Bench;

/// <summary>The game itself, headless: frame cost and allocation on the busiest shipped level, level build time, a minute of play.</summary>
public static class GameBenchmarks
{
    private const int MeasuredFrames = 10_000;

    /// <summary>Frames of one copy measured before the other copy's turn.</summary>
    private const int BlockFrames = 250;

    /// <summary>
    /// Frame cost on the bench copy of level 15 and on its four-times-the-enemies copy, in the same run. Both
    /// games are built and warmed first, then measured in turns of <see cref="BlockFrames"/> frames, so a
    /// slower stretch of the machine (another process, the processor's clock, the runtime still compiling)
    /// falls on both copies alike instead of on whichever is measured first.
    /// </summary>
    public static void Frames()
    {
        using var onePlayer = BenchPlayer.StartOnBenchLevels(BenchPlayer.BenchLevel);
        Warm(onePlayer);
        using var fourPlayer = BenchPlayer.StartOnBenchLevels(BenchPlayer.BenchLevelFourTimesEnemies);
        Warm(fourPlayer);
        var one = new FrameSamples(onePlayer, BenchPlayer.EnemiesIn(BenchPlayer.BenchLevel));
        var four = new FrameSamples(fourPlayer, BenchPlayer.EnemiesIn(BenchPlayer.BenchLevelFourTimesEnemies));
        var compiledBefore = JitInfo.GetCompiledMethodCount();
        while (!one.Done || !four.Done)
        {
            one.MeasureBlock();
            four.MeasureBlock();
        }

        var compiledWhileMeasuring = JitInfo.GetCompiledMethodCount() - compiledBefore;

        Figures.Section("headless", "frame cost over " + MeasuredFrames + " warm frames of play on the bench copy of level 15 (" + one.Enemies + " enemies) and its copy with " + four.Enemies + ", measured in turns of " + BlockFrames + " frames; the built-in player's choice of pointer (the simulated hand) is timed apart");
        Figures.Print("frame_us_headless", one.Median);
        Figures.Print("frame_us_headless_p99", one.P99);
        Figures.Print("frame_us_headless_with_built_in_player", Figures.Median(one.WithPlayer));
        Figures.Print("frame_us_headless_4x_enemies", four.Median);
        Figures.Print("frame_us_headless_4x_enemies_p99", four.P99);
        Figures.Print("frame_cost_ratio_4x_enemies", one.Median > 0 ? four.Median / one.Median : 0);
        Figures.Print("frame_alloc_bytes_mean", one.MeanBytes);
        Figures.Print("frame_measured_frames", one.Micros.Count);
        Figures.Print("frame_methods_compiled_while_measuring", compiledWhileMeasuring);
    }

    /// <summary>The measured play frames of one game, taken a block at a time.</summary>
    private sealed class FrameSamples(BenchPlayer player, int enemies)
    {
        private long _totalBytes;
        private int _guard;

        public int Enemies { get; } = enemies;

        public List<double> Micros { get; } = new(MeasuredFrames);

        public List<double> WithPlayer { get; } = new(MeasuredFrames);

        public bool Done => Micros.Count >= MeasuredFrames || _guard >= MeasuredFrames * 20;

        public double Median => Figures.Median(Micros);

        public double P99 => Percentile(Micros, 0.99);

        public double MeanBytes => Micros.Count == 0 ? 0 : _totalBytes / (double)Micros.Count;

        public void MeasureBlock()
        {
            // The other game stepped last: its world is the current one until this one is made current.
            player.World.MakeCurrent();
            for (var i = 0; i < BlockFrames && !Done; i++, _guard++)
            {
                var current = player.LevelRunning ? player.CurrentLevel : null;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                player.Step();
                var end = Stopwatch.GetTimestamp();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

                // A frame of play: the same level runs before and after it (the swap to the next level is level building).
                if (current != null && player.LevelRunning && ReferenceEquals(current, player.CurrentLevel))
                {
                    WithPlayer.Add(Stopwatch.GetElapsedTime(start, end).TotalMicroseconds);
                    Micros.Add(Stopwatch.GetElapsedTime(start, end - player.LastPlayerTicks).TotalMicroseconds);
                    _totalBytes += allocated;
                }
            }
        }
    }

    public static void LevelBuild()
    {
        var busiest = BenchPlayer.BusiestShippedLevel();
        using var player = BenchPlayer.Start(onlyLevel: busiest);
        Warm(player);
        var template = Resources.Load("Levels/Level_" + busiest) ?? throw new InvalidOperationException("no template for " + busiest);
        var samples = new List<double>();
        for (var i = 0; i < 25; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var level = template.Instantiate();
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            level.SetActive(false);
            SceneObject.Destroy(level);
            player.StepUntouched();
        }

        Figures.Print("level_build_ms", Figures.Median(samples));
    }

    /// <summary>What the frame thread, and every thread together, allocate during one minute of play (saves and backend reports included).</summary>
    public static void MinuteOfPlay()
    {
        using var tracker = TrackerChild.Start();
        using var player = BenchPlayer.Start(backend: tracker.Settings);

        // After the world is made: making it resets the log switches.
        KorvetGM.KorLog.IsDebugModeOn = true;
        EngineLog.EchoToStandardError = Environment.GetEnvironmentVariable("TOSSFIELD_BENCH_LOG") == "1";
        string? failure = null;
        EngineLog.MessageReceived += (text, _, _) => failure ??= text.Contains("FAILED", StringComparison.Ordinal) ? text : null;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!KorvetGM.KorGm.IsInitialized && DateTime.UtcNow < deadline)
        {
            player.Step();
            Thread.Sleep(1);
        }

        // The switch stays off in play; its log lines would be counted.
        KorvetGM.KorLog.IsDebugModeOn = false;
        Warm(player);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var beforeFrameThread = GC.GetAllocatedBytesForCurrentThread();
        var levelsBefore = player.LevelsPlayed;

        // Paced at four times real speed, so replies come back within the frames that wait for them.
        // The frame thread's bytes are split: frames that build or tear down a level apart from frames of play.
        long buildingBytes = 0;
        var buildingFrames = 0;
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            var level = player.CurrentLevel;
            var frameBefore = GC.GetAllocatedBytesForCurrentThread();
            player.Step();
            if (level == null || !ReferenceEquals(level, player.CurrentLevel))
            {
                buildingBytes += GC.GetAllocatedBytesForCurrentThread() - frameBefore;
                buildingFrames++;
            }

            var due = TimeSpan.FromSeconds(frame * BenchPlayer.Dt / 4);
            if (clock.Elapsed < due)
            {
                Thread.Sleep(due - clock.Elapsed);
            }
        }

        var frameThread = GC.GetAllocatedBytesForCurrentThread() - beforeFrameThread;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Figures.Section("headless", "one minute of play with the backend on (a tracker on this machine), paced at four times real speed; the frame thread's play frames, its level-building frames apart, and every thread together");
        Figures.Print("frame_thread_alloc_bytes_per_minute", frameThread - buildingBytes);
        Figures.Print("frame_thread_alloc_level_building_bytes", buildingBytes);
        Figures.Print("frame_thread_alloc_level_building_frames", buildingFrames);
        Figures.Print("frame_thread_alloc_bytes_per_minute_with_level_building", frameThread);
        Figures.Print("alloc_bytes_per_minute", allocated);
        Figures.Print("alloc_minute_levels_played", player.LevelsPlayed - levelsBefore);
        Figures.Print("alloc_minute_backend_initialized", KorvetGM.KorGm.IsInitialized ? 1 : 0);
        Console.WriteLine("alloc_minute_backend_status=" + KorvetGM.KorGm.Status + (failure != null ? " first failure: " + failure.Replace('\n', ' ') : string.Empty));
    }

    /// <summary>Which types the play frames of the busiest level keep allocating (a long run, sampled every ~100 KB).</summary>
    public static void AllocationSites()
    {
        using var player = BenchPlayer.Start(onlyLevel: BenchPlayer.BusiestShippedLevel());
        Warm(player);
        using var sampler = new AllocationSampler();
        // Bytes allocated between the frame's phase marks: [0] start..input, [1] input..last fixed step,
        // [2] ..tweens (update and routines), [3] ..cameras (tweens and late update), [4] ..render, [5] render..end.
        var marks = new long[6];
        var byPhase = new long[6];
        player.World.AddSystem(FramePhase.Input, () => marks[0] = GC.GetAllocatedBytesForCurrentThread());
        player.World.AddSystem(FramePhase.FixedStep, () => marks[1] = GC.GetAllocatedBytesForCurrentThread());
        player.World.AddSystem(FramePhase.Tweens, () => marks[2] = GC.GetAllocatedBytesForCurrentThread());
        player.World.AddSystem(FramePhase.Cameras, () => marks[3] = GC.GetAllocatedBytesForCurrentThread());
        player.World.AddSystem(FramePhase.Render, () => marks[4] = GC.GetAllocatedBytesForCurrentThread());
        var sizes = new Dictionary<long, int>();

        // What happened in a frame, to see which game events go with the frames that allocate.
        var happened = new List<string>(8);
        var withEvent = new Dictionary<string, (int Frames, long Bytes)>();
        object? levelSeen = null;
        var levelFrame = 0;
        global::Game.Scripts.InputController.Pressed += down => happened.Add(down ? "press" : "release");
        global::Game.Scripts.InputController.DragEnd += _ => happened.Add("drag end");
        global::Game.Scripts.HandAnimEventHolder.ThrowAnimOnPlace += _ => happened.Add("throw");
        global::Game.Scripts.HandAnimEventHolder.ThrowAnimEnd += _ => happened.Add("throw end");
        global::Game.Scripts.ProjectileBehaviour.NewKnifeLoaded += (_, _) => happened.Add("knife loaded");
        CpiTemplate.PlayerData.Stats["CurrencyAmount"].Changed += () => happened.Add("coins");
        CpiTemplate.LevelBehaviour.LetPlayerStart += () => happened.Add("run starts");
        CpiTemplate.LevelBehaviour.Completed += _ => happened.Add("level completed");
        global::Game.Scripts.PlayerHitCollider.PlayerReachedGameEnd += _ => happened.Add("end zone");
        global::Game.Scripts.ProjectileBehaviour.GameEndShotEnd += _ => happened.Add("end shot");
        global::Game.Scripts.PlayerMovementController.PlayerDead += () => happened.Add("dead");
        sampler.Begin();
        long allocated = 0;
        var runningFrames = 0;

        // Stretches of frames that are not play (level building, menus between levels): their ticks are counted apart.
        DateTime? notPlaySince = null;
        var notPlayUntil = DateTime.MinValue;
        for (var i = 0; i < 400_000; i++)
        {
            // Only frames of play count, not the level changes between them.
            var level = player.LevelRunning ? player.CurrentLevel : null;
            happened.Clear();
            var frameStart = DateTime.UtcNow;
            var before = GC.GetAllocatedBytesForCurrentThread();
            marks[1] = 0;
            player.Step();
            var after = GC.GetAllocatedBytesForCurrentThread();
            var play = level != null && player.LevelRunning && ReferenceEquals(level, player.CurrentLevel);
            if (!play)
            {
                notPlaySince ??= frameStart;
                notPlayUntil = DateTime.UtcNow;
            }
            else if (notPlaySince != null)
            {
                sampler.ExcludeSpan(notPlaySince.Value, notPlayUntil);
                notPlaySince = null;
            }

            if (play)
            {
                allocated += after - before;
                runningFrames++;
                if (!ReferenceEquals(level, levelSeen))
                {
                    levelSeen = level;
                    levelFrame = 0;
                }

                levelFrame++;
                var key = happened.Count == 0 ? "(no game event) at second " + (levelFrame / 60) : string.Join("+", happened);
                var seen = withEvent.GetValueOrDefault(key);
                withEvent[key] = after - before > 0 ? (seen.Frames + 1, seen.Bytes + after - before) : seen;
                if (after - before > 0)
                {
                    var size = after - before;
                    sizes[size] = sizes.GetValueOrDefault(size) + 1;
                }

                var fixedMark = marks[1] == 0 ? marks[0] : marks[1];
                byPhase[0] += marks[0] - before;
                byPhase[1] += fixedMark - marks[0];
                byPhase[2] += marks[2] - fixedMark;
                byPhase[3] += marks[3] - marks[2];
                byPhase[4] += marks[4] - marks[3];
                byPhase[5] += after - marks[4];
            }
        }

        if (notPlaySince != null)
        {
            sampler.ExcludeSpan(notPlaySince.Value, notPlayUntil);
        }

        var sites = sampler.End();
        Figures.Print("alloc_sites_ticks_outside_play", sampler.ExcludedTicks);

        // One save of the install's preferences, as the stat store's timer makes it: its main-thread share.
        Preferences.Flush();
        var beforeSave = GC.GetAllocatedBytesForCurrentThread();
        Preferences.Save();
        Figures.Print("alloc_sites_one_preference_save_bytes", GC.GetAllocatedBytesForCurrentThread() - beforeSave);
        Figures.Print("alloc_sites_preference_file_bytes", new FileInfo(Path.Combine(player.DataFolder, GameScene.PreferencesFileName)).Length);
        Figures.Print("alloc_sites_play_frames", runningFrames);
        Figures.Print("alloc_sites_play_bytes_main_thread", allocated);
        Figures.Print("alloc_sites_levels_played", player.LevelsPlayed);
        string[] phaseNames = { "start_and_input", "fixed_steps", "update_and_routines", "tweens_and_late_update", "cameras", "render_and_end_of_frame" };
        for (var i = 0; i < phaseNames.Length; i++)
        {
            Figures.Print("alloc_sites_phase_" + phaseNames[i], byPhase[i]);
        }

        foreach (var (key, (count, total)) in withEvent.Where(p => p.Value.Frames > 0).OrderByDescending(p => p.Value.Bytes).Take(12))
        {
            Console.WriteLine("  " + count + " allocating play frames with " + key + ": " + total + " bytes");
        }

        foreach (var (size, count) in sizes.OrderByDescending(p => p.Value).Take(12))
        {
            Console.WriteLine("  " + count + " play frames allocated " + size + " bytes");
        }

        foreach (var (type, ticks) in sites.Take(15))
        {
            Console.WriteLine("  alloc tick " + ticks + "x " + type);
        }
    }

    /// <summary>What the scripted player sees, once a second for the first levels: a check that the figures come from real play.</summary>
    public static void PlayTrace()
    {
        using var player = BenchPlayer.Start();
        for (var second = 0; second < 120; second++)
        {
            player.Steps(60);
            var character = player.World.FindFirst<global::Game.Scripts.PlayerMovementController>();
            Console.WriteLine("t=" + second + " panel=" + KorvetNavigation.Nav.Panel?.ActivePanelView?.ContentType + " popup=" + KorvetNavigation.Nav.Popup?.ActivePopupView?.ContentType
                + " level=" + (player.CurrentLevel as Tossfield.Engine.Behaviour)?.SceneObject.Name + " z=" + character?.Transform.Position.Z.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)
                + " moving=" + character?.MoveEnabled + " dead=" + character?.IsDead + " played=" + player.LevelsPlayed + " objects=" + player.World.CountObjects()
                + " coins=" + CpiTemplate.PlayerData.Instance.CurrencyAmount + " playerLevel=" + CpiTemplate.PlayerData.Instance.PlayerLevel);
        }
    }

    /// <summary>Scene objects by name under each root after some levels, to see what piles up.</summary>
    public static void SceneCensus()
    {
        using var player = BenchPlayer.Start();
        for (var visit = 0; visit < 2; visit++)
        {
            player.StepUntil(() => player.LevelsPlayed >= 2 + (visit * 3), 60 * 600);
            player.StepUntil(() => player.LevelRunning, 60 * 30);
            var names = new Dictionary<string, int>();
            foreach (var root in player.World.ActiveScene.Roots)
            {
                Census(root.Transform, root.Name, names);
            }

            foreach (var root in player.World.PersistentScene.Roots)
            {
                Census(root.Transform, "(kept) " + root.Name, names);
            }

            Console.WriteLine("after " + player.LevelsPlayed + " levels: " + player.World.CountObjects() + " objects");
            foreach (var root in player.World.ActiveScene.Roots)
            {
                if (root.Name.StartsWith("Level_", StringComparison.Ordinal))
                {
                    Console.WriteLine("  root " + root.Name + " destroyed=" + root.IsDestroyed + " active=" + root.ActiveSelf + " current=" + ReferenceEquals(root, (player.CurrentLevel as Behaviour)?.SceneObject));
                }
            }

            foreach (var (name, count) in names.OrderByDescending(p => p.Value).Take(12))
            {
                Console.WriteLine("  " + count + " " + name);
            }
        }
    }

    private static void Census(Transform transform, string root, Dictionary<string, int> names)
    {
        var key = root + " / " + transform.SceneObject.Name;
        names[key] = names.GetValueOrDefault(key) + 1;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Census(transform.GetChild(i), root, names);
        }
    }

    /// <summary>
    /// Plays until the first level was left, at least <see cref="WarmWallTime"/> has passed and the runtime has
    /// compiled nothing for <see cref="JitQuietWanted"/>, so pools, templates and caches are warm and the hot
    /// code runs at its final tier. The bench steps far faster than 60 frames a second, so a level's worth of
    /// frames alone can pass before the runtime's tiering (which waits for a quiet spell after new code) has
    /// run; the game at 60 frames a second gets there within its first seconds. A fixed wall time alone is not
    /// enough: on a busy machine the background compiler, which shares the bench's one core, can still be
    /// bringing code to its final tier when the measured frames start, and they then time unoptimised code
    /// (a slower copy's warm-up plays fewer frames in the same time, so the two copies are caught at different
    /// stages). Short pauses between stretches of play let that compiler run.
    /// </summary>
    public static void Warm(BenchPlayer player)
    {
        var started = Stopwatch.GetTimestamp();
        if (!player.StepUntil(() => player.LevelsPlayed >= 1, 60 * 600))
        {
            throw new InvalidOperationException("the scripted player did not finish a level in ten minutes of play");
        }

        // The wall time is waited for in frames of play, however few or many that takes.
        var compiled = JitInfo.GetCompiledMethodCount();
        var lastCompile = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < WarmWallTime || (Stopwatch.GetElapsedTime(lastCompile) < JitQuietWanted && Stopwatch.GetElapsedTime(started) < WarmLimit))
        {
            for (var i = 0; i < WarmStretchFrames; i++)
            {
                player.Step();
            }

            Thread.Sleep(WarmPause);
            var now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                lastCompile = Stopwatch.GetTimestamp();
            }
        }

        if (Stopwatch.GetElapsedTime(started) >= WarmLimit)
        {
            Console.Error.WriteLine("The JIT was still compiling after " + WarmLimit.TotalSeconds + " s of warm-up; measuring anyway.");
        }

        player.StepUntil(() => player.LevelRunning, 60 * 30);
    }

    private static readonly TimeSpan WarmWallTime = TimeSpan.FromSeconds(4);

    private static readonly TimeSpan JitQuietWanted = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan WarmLimit = TimeSpan.FromSeconds(40);

    private static readonly TimeSpan WarmPause = TimeSpan.FromMilliseconds(20);

    private const int WarmStretchFrames = 250;

    private static double Percentile(List<double> samples, double fraction)
    {
        samples.Sort();
        return samples.Count == 0 ? 0 : samples[Math.Clamp((int)Math.Ceiling(fraction * samples.Count) - 1, 0, samples.Count - 1)];
    }
}
