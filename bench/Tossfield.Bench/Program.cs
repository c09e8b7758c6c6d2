namespace Tossfield.Bench;

/// <summary>
/// Benchmarks: `dotnet run -c Release --project bench/Tossfield.Bench [-- name ...]` prints one
/// name=value line per figure. With no names every benchmark runs. Diagnostics run only when named:
/// "render" (needs a display: xvfb-run -a -s "-screen 0 1440x1600x24" ...), "allocsites", "playtrace",
/// "census". The fault runs start this program again in a child mode ("pref-writer", "tracker"), and the
/// micro figures run each benchmark class in one ("micro-class").
/// </summary>
public static class Program
{
    private static readonly (string Name, Action Run)[] Benchmarks =
    {
        ("micro", MicroBenchmarks.Run),
        ("worldstate", WorldStateBenchmarks.Run),
        ("tweens", TweenBenchmarks.Run),
        ("prefkill", PreferenceKillBenchmark.Run),
        ("frames", GameBenchmarks.Frames),
        ("alloc", PlayAllocationBenchmark.Run),
        ("combat", CombatBenchmarks.Run),
        ("levelbuild", GameBenchmarks.LevelBuild),
        ("minute", GameBenchmarks.MinuteOfPlay),
        ("soak", SoakBenchmark.Run),
        ("startup", ProgramRunBenchmarks.Startup),
        ("rss", ProgramRunBenchmarks.PeakRss),
        ("consolefunnel", ConsoleFunnelBenchmark.Run),
    };

    /// <summary>Run only when named: diagnostics rather than figures.</summary>
    private static readonly (string Name, Action Run)[] OnRequest =
    {
        ("allocsites", GameBenchmarks.AllocationSites),
        ("playtrace", GameBenchmarks.PlayTrace),
        ("render", RenderBenchmark.Run),
        ("census", GameBenchmarks.SceneCensus),
    };

    public static int Main(string[] args)
    {
        // Child modes started by the fault benchmarks.
        if (args.Length == 2 && args[0] == PreferenceKillBenchmark.WriterMode)
        {
            return PreferenceKillBenchmark.RunWriter(args[1]);
        }

        if (args.Length == 2 && args[0] == MicroBenchmarks.ClassMode)
        {
            return MicroBenchmarks.RunClass(args[1]);
        }

        if (args.Length == 3 && args[0] == TrackerChild.Mode)
        {
            return TrackerChild.Serve(args[1], args[2]).GetAwaiter().GetResult();
        }

        var wanted = new HashSet<string>(args, StringComparer.OrdinalIgnoreCase);
        var ran = 0;
        foreach (var (name, run) in OnRequest)
        {
            if (wanted.Contains(name))
            {
                run();
                ran++;
            }
        }

        foreach (var (name, run) in Benchmarks)
        {
            if (wanted.Count == 0 || wanted.Contains(name))
            {
                run();
                ran++;
            }
        }

        if (ran == 0)
        {
            Console.Error.WriteLine("No benchmark named " + string.Join(", ", args) + ". Known: " + string.Join(", ", Benchmarks.Select(b => b.Name)));
            return 2;
        }

        return 0;
    }
}
