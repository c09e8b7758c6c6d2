using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Tossfield.Bench;

/// <summary>
/// The engine's micro figures on BenchmarkDotNet: a short job (its own warm-up, pilot and statistics),
/// headless. Each benchmark class runs in a process of its own (this program started again), as
/// BenchmarkDotNet does by default, so the code one class warmed up and the profile the JIT gathered
/// there do not shape another class's figure; inside that process the class runs in process. Each
/// figure is the median of the measured iterations; BenchmarkDotNet's own report goes to standard error.
/// </summary>
public static class MicroBenchmarks
{
    /// <summary>The child mode: runs one class and prints "method=microseconds" lines.</summary>
    public const string ClassMode = "micro-class";

    private const string ErrorSuffix = "_error";
    private const string SpreadSuffix = "_stddev";

    private static readonly Type[] Classes =
    {
        typeof(TweenUpdateBenchmark),
        typeof(FloatTweenAgainstPlainLoop),
        typeof(RoutineUpdateBenchmark),
        typeof(EngineFrameBenchmark),
        typeof(ContactDetectionBenchmark),
    };

    public static void Run()
    {
        var micros = new Dictionary<string, double>();
        foreach (var type in Classes)
        {
            RunInChild(type, micros);
        }

        Figures.Section("headless", "engine micro figures, BenchmarkDotNet short job, each class in a process of its own held to one core, median of its iterations; _error is half its 99.9% confidence interval, _stddev the spread of its iterations");
        PrintMicro("tween_update_us_10k", micros, nameof(TweenUpdateBenchmark.UpdateTenThousandTweens));
        var tweens = PrintMicro("tween_float_us_10k", micros, nameof(FloatTweenAgainstPlainLoop.FloatTweens));
        var loop = PrintMicro("tween_plain_loop_us_10k", micros, nameof(FloatTweenAgainstPlainLoop.PlainLoop));
        Figures.Print("tween_float_ratio_to_plain_loop", loop > 0 ? tweens / loop : 0);
        PrintMicro("routine_update_us_10k", micros, nameof(RoutineUpdateBenchmark.ResumeTenThousandStaggered));
        PrintMicro("engine_frame_us_1000_behaviours_1000_routines", micros, nameof(EngineFrameBenchmark.ThousandBehavioursAndRoutines));
        PrintMicro("contact_detection_us_bench_level_shape", micros, nameof(ContactDetectionBenchmark.DetectContacts));
    }

    /// <summary>The child's side: one class on BenchmarkDotNet in this process, its medians on standard output.</summary>
    public static int RunClass(string name)
    {
        var type = Array.Find(Classes, t => t.Name == name);
        if (type == null)
        {
            Console.Error.WriteLine("No micro benchmark class named " + name);
            return 2;
        }

        var job = Job.ShortRun.WithIterationCount(7).WithToolchain(InProcessEmitToolchain.Instance);
        if (CoreToStayOn() is { } core)
        {
            job = job.WithAffinity(core);
        }

        job = job.WithId("short");

        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddLogger(new StandardErrorLogger())
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .WithOptions(ConfigOptions.DisableLogFile | ConfigOptions.JoinSummary)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tossfield-bench-artifacts"));
        var summary = BenchmarkRunner.Run(type, config);
        foreach (var report in summary.Reports)
        {
            if (report.ResultStatistics is { } stats)
            {
                var method = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
                WriteMicros(method, stats.Median);
                WriteMicros(method + ErrorSuffix, stats.ConfidenceInterval.Margin);
                WriteMicros(method + SpreadSuffix, stats.StandardDeviation);
            }
        }

        return 0;
    }

    /// <summary>
    /// The core this process is on as it starts, as an affinity mask: every method of the class is timed
    /// there. Left free, the timing thread can wake on another core after any pause, and two cores of this
    /// machine need not run at the same speed at the same moment (on a virtual machine a core may share
    /// its physical core with another), so the methods of one class would be timed on different cores.
    /// Under <c>taskset</c> the core is one the set allows. Null where that cannot be done.
    /// </summary>
    private static IntPtr? CoreToStayOn()
    {
        var core = Thread.GetCurrentProcessorId();
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) || core < 0 || core >= IntPtr.Size * 8)
        {
            return null;
        }

        using var self = Process.GetCurrentProcess();
        var allowed = (long)self.ProcessorAffinity;
        return (allowed & (1L << core)) != 0 ? (IntPtr)(1L << core) : null;
    }

    private static void RunInChild(Type type, Dictionary<string, double> micros)
    {
        using var child = Process.Start(PreferenceKillBenchmark.SelfStart(ClassMode, type.Name))
            ?? throw new InvalidOperationException("could not start the micro benchmark child for " + type.Name);
        child.ErrorDataReceived += static (_, e) =>
        {
            if (e.Data != null)
            {
                Console.Error.WriteLine(e.Data);
            }
        };
        child.BeginErrorReadLine();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && double.TryParse(line.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                micros[line[..eq]] = value;
            }
        }

        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            Console.Error.WriteLine("micro benchmark child for " + type.Name + " ended with " + child.ExitCode);
        }
    }

    private static void WriteMicros(string key, double nanoseconds) =>
        Console.WriteLine(key + "=" + (nanoseconds / 1000.0).ToString(CultureInfo.InvariantCulture));

    /// <summary>Prints a figure with its error and spread; returns the figure.</summary>
    private static double PrintMicro(string figure, Dictionary<string, double> micros, string method)
    {
        var median = Micros(micros, method);
        Figures.Print(figure, median);
        Figures.Print(figure + ErrorSuffix, Micros(micros, method + ErrorSuffix));
        Figures.Print(figure + SpreadSuffix, Micros(micros, method + SpreadSuffix));
        return median;
    }

    private static double Micros(Dictionary<string, double> micros, string key) =>
        micros.TryGetValue(key, out var value) ? value : double.NaN;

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
