using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tossfield.Bench;

/// <summary>
/// The engine's micro figures on BenchmarkDotNet: a short job (its own warm-up, pilot and statistics) run
/// in this process, headless. Each figure is the median of the measured iterations; BenchmarkDotNet's
/// own report goes to standard error.
/// </summary>
public static class MicroBenchmarks
{
    public static void Run()
    {
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.ShortRun.WithIterationCount(7).WithToolchain(InProcessEmitToolchain.Instance).WithId("short"))
            .AddLogger(new StandardErrorLogger())
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .WithOptions(ConfigOptions.DisableLogFile | ConfigOptions.JoinSummary)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tossfield-bench-artifacts"));

        var summary = BenchmarkRunner.Run(
            new[]
            {
                BenchmarkConverter.TypeToBenchmarks(typeof(TweenUpdateBenchmark), config),
                BenchmarkConverter.TypeToBenchmarks(typeof(FloatTweenAgainstPlainLoop), config),
                BenchmarkConverter.TypeToBenchmarks(typeof(RoutineUpdateBenchmark), config),
                BenchmarkConverter.TypeToBenchmarks(typeof(EngineFrameBenchmark), config),
                BenchmarkConverter.TypeToBenchmarks(typeof(ContactDetectionBenchmark), config),
            })[0];

        Figures.Section("headless", "engine micro figures, BenchmarkDotNet short job in process, median of its iterations");
        Figures.Print("tween_update_us_10k", Micros(summary, nameof(TweenUpdateBenchmark.UpdateTenThousandTweens)));
        var tweens = Micros(summary, nameof(FloatTweenAgainstPlainLoop.FloatTweens));
        var loop = Micros(summary, nameof(FloatTweenAgainstPlainLoop.PlainLoop));
        Figures.Print("tween_float_us_10k", tweens);
        Figures.Print("tween_plain_loop_us_10k", loop);
        Figures.Print("tween_float_ratio_to_plain_loop", loop > 0 ? tweens / loop : 0);
        Figures.Print("routine_update_us_10k", Micros(summary, nameof(RoutineUpdateBenchmark.ResumeTenThousandStaggered)));
        Figures.Print("engine_frame_us_1000_behaviours_1000_routines", Micros(summary, nameof(EngineFrameBenchmark.ThousandBehavioursAndRoutines)));
        Figures.Print("contact_detection_us_bench_level_shape", Micros(summary, nameof(ContactDetectionBenchmark.DetectContacts)));
    }

    private static double Micros(Summary summary, string method)
    {
        foreach (var report in summary.Reports)
        {
            if (report.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && report.ResultStatistics is { } stats)
            {
                return stats.Median / 1000.0;
            }
        }

        return double.NaN;
    }

    /// <summary>BenchmarkDotNet's log, kept off standard output so the figures stay one per line there.</summary>
    private sealed class StandardErrorLogger : ILogger
    {
        public string Id => "stderr";

        public int Priority => 0;

        public void Write(LogKind logKind, string text) => Console.Error.Write(text);

        public void WriteLine() => Console.Error.WriteLine();

        public void WriteLine(LogKind logKind, string text) => Console.Error.WriteLine(text);

        public void Flush() => Console.Error.Flush();
    }
}
