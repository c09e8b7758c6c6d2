using CpiTemplate;
using Game.Scripts;
using KorvetNavigation;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>
/// Bytes the frame thread allocates over 10,000 consecutive warm frames of autoplay through the bench
/// levels (the copy of level 15, then its four-times-the-enemies copy, round and round), every frame
/// counted: running, kills, coin pick-ups, the game-over panel's count-down and the upgrade popup. Frames
/// that build or tear down a level are counted apart. Headless.
/// </summary>
public static class PlayAllocationBenchmark
{
    private const int MeasuredFrames = 10_000;

    public static void Run()
    {
        // The per-thread byte counter reads high on a frame during which a background collection retires the
        // thread's allocation buffer (by up to the buffer's unused few kilobytes, with nothing allocated), so
        // collections run without the background mode while this mode counts; what the game allocates is the same.
        var latency = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.Batch;
        try
        {
            Count();
        }
        finally
        {
            System.Runtime.GCSettings.LatencyMode = latency;
        }
    }

    private static void Count()
    {
        using var player = BenchPlayer.StartOnBenchLevels(BenchPlayer.BenchLevel, BenchPlayer.BenchLevelFourTimesEnemies);

        // Both levels built and played once, and a level won and one lost, so templates, pools, caches and
        // the first-time costs of every path (the end zone's shot and confetti come with a win only) are paid.
        if (!player.StepUntil(() => player.LevelsPlayed >= 2, 60 * 600))
        {
            throw new InvalidOperationException("the built-in player did not finish two levels in ten minutes of play");
        }

        player.StepUntil(() => player.LevelsWon >= 1 && player.LevelsPlayed > player.LevelsWon, 60 * 900);
        player.StepUntil(() => player.LevelRunning, 60 * 30);
        var warmLevels = player.LevelsPlayed;

        var kills = 0;
        var coinChanges = 0;
        EnemyBehaviour.EnemyDown += () => kills++;
        PlayerData.Stats[StatKeys.CurrencyAmount].Changed += () => coinChanges++;
        var levelsBefore = player.LevelsPlayed;
        var lostBefore = player.LevelsPlayed - player.LevelsWon;
        var killsBefore = 0;
        var coinsBefore = 0;

        var pooledKnivesBefore = ObjectPoolManager.Instance?.CopiesOf(ObjectType.Projectile).Count ?? 0;
        var pooledCoinsBefore = ObjectPoolManager.Instance?.CopiesOf(ObjectType.Coin).Count ?? 0;
        var playFrames = 0;
        var allocatingFrames = 0;
        long playBytes = 0;
        var buildingFrames = 0;
        long buildingBytes = 0;
        var gameOverFrames = 0;
        var upgradePopupFrames = 0;
        var levelsSeen = new HashSet<object>(ReferenceEqualityComparer.Instance);

        // TOSSFIELD_BENCH_ALLOC_FRAMES=1 lists each allocating play frame with its bytes by phase of the frame.
        var listFrames = Environment.GetEnvironmentVariable("TOSSFIELD_BENCH_ALLOC_FRAMES") == "1";
        var marks = new long[5];
        if (listFrames)
        {
            player.World.AddSystem(FramePhase.Input, () => marks[0] = GC.GetAllocatedBytesForCurrentThread());
            player.World.AddSystem(FramePhase.FixedStep, () => marks[1] = GC.GetAllocatedBytesForCurrentThread());
            player.World.AddSystem(FramePhase.Tweens, () => marks[2] = GC.GetAllocatedBytesForCurrentThread());
            player.World.AddSystem(FramePhase.Cameras, () => marks[3] = GC.GetAllocatedBytesForCurrentThread());
            player.World.AddSystem(FramePhase.Render, () => marks[4] = GC.GetAllocatedBytesForCurrentThread());
        }

        for (var frame = 0; frame < MeasuredFrames; frame++)
        {
            var level = player.CurrentLevel;
            PlayFrameMarks.Log.FrameBegin(frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            player.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var play = level != null && ReferenceEquals(level, player.CurrentLevel);
            PlayFrameMarks.Log.FrameEnd(frame, play ? 1 : 0, allocated);
            if (!play)
            {
                buildingFrames++;
                buildingBytes += allocated;
                continue;
            }

            if (listFrames && allocated > 0)
            {
                var fixedMark = marks[1] == 0 ? marks[0] : marks[1];
                Console.WriteLine("  frame " + frame + ": " + allocated + " bytes (input " + (marks[0] - before) + ", fixed steps " + (fixedMark - marks[0])
                    + ", update and routines " + (marks[2] - fixedMark) + ", tweens and late update " + (marks[3] - marks[2]) + ", cameras " + (marks[4] - marks[3])
                    + ", render and end " + (before + allocated - marks[4]) + ")");
            }

            marks[1] = 0;
            levelsSeen.Add(level!);
            playFrames++;
            playBytes += allocated;
            allocatingFrames += allocated > 0 ? 1 : 0;
            gameOverFrames += Nav.Panel?.ActivePanelView?.ContentType == GameContentTypes.GameOverPanel ? 1 : 0;
            upgradePopupFrames += Nav.Popup?.ActivePopupView?.ContentType == GameContentTypes.UpgradePopup ? 1 : 0;
        }

        Figures.Section("headless", "allocation over " + MeasuredFrames + " consecutive warm frames of autoplay on the bench levels (frame thread; collections without the background mode while counting)");
        Figures.Print("frame_alloc_frames_allocating", allocatingFrames);
        Figures.Print("frame_alloc_warm_up_levels", warmLevels);
        Figures.Print("frame_alloc_play_frames", playFrames);
        Figures.Print("frame_alloc_play_bytes", playBytes);
        Figures.Print("frame_alloc_level_building_frames", buildingFrames);
        Figures.Print("frame_alloc_level_building_bytes", buildingBytes);
        Figures.Print("frame_alloc_levels_in_play", levelsSeen.Count);
        Figures.Print("frame_alloc_levels_finished", player.LevelsPlayed - levelsBefore);
        Figures.Print("frame_alloc_levels_lost", player.LevelsPlayed - player.LevelsWon - lostBefore);
        Figures.Print("frame_alloc_kills", kills - killsBefore);
        Figures.Print("frame_alloc_coin_changes", coinChanges - coinsBefore);
        Figures.Print("frame_alloc_game_over_panel_frames", gameOverFrames);
        Figures.Print("frame_alloc_upgrade_popup_frames", upgradePopupFrames);

        // Copies the pool had to add in play: each is built on the frame that needed it.
        Figures.Print("frame_alloc_pool_knives_added", (ObjectPoolManager.Instance?.CopiesOf(ObjectType.Projectile).Count ?? 0) - pooledKnivesBefore);
        Figures.Print("frame_alloc_pool_coins_added", (ObjectPoolManager.Instance?.CopiesOf(ObjectType.Coin).Count ?? 0) - pooledCoinsBefore);
        Figures.Print("frame_alloc_pool_knives_peak_in_use", ObjectPoolManager.Instance?.PeakInUse(ObjectType.Projectile) ?? 0);
        Figures.Print("frame_alloc_pool_knife_copies", ObjectPoolManager.Instance?.CopiesOf(ObjectType.Projectile).Count ?? 0);
    }
}
