using CpiTemplate;
using Game.Scripts;

namespace Tossfield.Bench;

/// <summary>
/// Long headless play by the scripted player, with the stat store saving on its usual timer: over 100
/// levels the pool stops growing after the first levels, the scene holds the same objects each time a
/// level starts, and managed memory stays flat.
/// </summary>
public static class SoakBenchmark
{
    private const int Levels = 100;
    private const int SettledAfter = 5;

    public static void Run()
    {
        // Against a live tracker, so reports are accepted and nothing waits in the store to be resent.
        using var tracker = TrackerChild.Start();
        using var player = BenchPlayer.Start(backend: tracker.Settings);
        var objectsAtStart = new Dictionary<string, (int First, int Last)>();
        var poolAfterSettling = -1;
        var poolMax = 0;
        var managed = new List<double>();
        var prefsBytes = new List<long>();
        var routines = new List<int>();
        var lastLevel = (object?)null;
        var frames = 0L;

        // Progress goes to standard error (a bar at a terminal, plain lines in CI); the figures stay on standard output.
        Tossfield.Progress.RunProgress.Run("soak", Levels, Console.Error, progress =>
        {
            var reported = 0;
            while (player.LevelsPlayed < Levels && frames < 60L * 60 * 300)
            {
                Play();
                while (reported < player.LevelsPlayed)
                {
                    reported++;
                    progress.Advance("level " + reported + "/" + Levels + " played, " + player.LevelsWon + " won");
                }
            }

            return reported;
        });

        void Play()
        {
            player.Step();
            frames++;
            if ((frames & 63) == 0)
            {
                Thread.Sleep(1); // lets replies of the tracker come back within the run
            }

            var level = player.LevelRunning ? player.CurrentLevel : null;
            if (level == null || ReferenceEquals(level, lastLevel))
            {
                return;
            }

            // The first frame of a new level: the same level must start with the same scene each time.
            lastLevel = level;
            var name = ((Tossfield.Engine.Behaviour)level).SceneObject.Name;
            var count = player.World.CountObjects();
            objectsAtStart[name] = objectsAtStart.TryGetValue(name, out var seen) ? (seen.First, count) : (count, count);
            var pool = PoolSize();
            poolMax = Math.Max(poolMax, pool);
            if (player.LevelsPlayed == SettledAfter)
            {
                poolAfterSettling = pool;
            }

            if (player.LevelsPlayed % 10 == 0)
            {
                managed.Add(GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0));
                var prefs = new FileInfo(Path.Combine(player.DataFolder, Tossfield.Game.Content.GameScene.PreferencesFileName));
                prefsBytes.Add(prefs.Exists ? prefs.Length : 0);
                routines.Add(player.World.Routines.RunningCount);
            }
        }

        var leak = 0;
        foreach (var (_, (first, last)) in objectsAtStart)
        {
            leak = Math.Max(leak, last - first);
        }

        Figures.Print("soak_levels", player.LevelsPlayed);
        Figures.Print("soak_simulated_minutes", frames * BenchPlayer.Dt / 60.0);
        Figures.Print("soak_levels_won", player.LevelsWon);
        Figures.Print("soak_pool_objects_after_level_" + SettledAfter, poolAfterSettling);
        Figures.Print("soak_pool_growth_after_level_" + SettledAfter, poolMax - poolAfterSettling);
        Figures.Print("soak_scene_object_growth_per_level_start", leak);
        Figures.Print("soak_managed_mb_first", managed.Count > 0 ? managed[0] : 0);
        Figures.Print("soak_managed_mb_last", managed.Count > 0 ? managed[^1] : 0);
        Figures.Print("soak_managed_mb_max", managed.Count > 0 ? managed.Max() : 0);
        Console.WriteLine("soak_managed_mb_every_10_levels=" + string.Join(" ", managed.Select(m => m.ToString("F2", System.Globalization.CultureInfo.InvariantCulture))));
        Console.WriteLine("soak_preference_file_bytes_every_10_levels=" + string.Join(" ", prefsBytes));
        Console.WriteLine("soak_running_routines_every_10_levels=" + string.Join(" ", routines));
        Figures.Print("soak_backend_initialized", KorvetGM.KorGm.IsInitialized ? 1 : 0);
    }

    private static int PoolSize()
    {
        var pool = ObjectPoolManager.Instance;
        return pool == null ? 0 : pool.CopiesOf(ObjectType.Coin).Count + pool.CopiesOf(ObjectType.Projectile).Count;
    }
}
