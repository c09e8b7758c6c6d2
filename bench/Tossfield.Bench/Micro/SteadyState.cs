using System.Diagnostics;
using System.Runtime;

namespace Tossfield.Bench;

/// <summary>
/// Brings a benchmark's code to the form it keeps before BenchmarkDotNet starts timing it. The JIT first
/// runs a method unoptimised (patched to optimised code mid-loop at best), and recompiles it optimised
/// only after it has been called a number of times and no new method has been compiled for a while. On
/// a process held to one core, as the bench's timing runs are, that while is ten times longer (about a
/// second), and BenchmarkDotNet compiles its own code as it goes, so a short job's few warm-up rounds can
/// end before the final code is in and its measured rounds mix two versions of the code. Here the
/// workloads run in rounds with pauses until nothing new has been compiled for twice that while (the
/// last to settle are the few library calls made once a round), and the heap is then compacted once so
/// what they touch stays where it is while timed.
/// </summary>
public static class SteadyState
{
    private const int CallsPerRound = 100;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan QuietWanted = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public static void Reach(params Action[] workloads)
    {
        var clock = Stopwatch.StartNew();
        var compiled = JitInfo.GetCompiledMethodCount();
        var lastChange = TimeSpan.Zero;
        while (clock.Elapsed - lastChange < QuietWanted && clock.Elapsed < Limit)
        {
            foreach (var workload in workloads)
            {
                for (var i = 0; i < CallsPerRound; i++)
                {
                    workload();
                }
            }

            Thread.Sleep(Pause);
            var now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                lastChange = clock.Elapsed;
            }
        }

        if (clock.Elapsed >= Limit)
        {
            Console.Error.WriteLine("The JIT was still compiling after " + Limit.TotalSeconds + " s of warm-up; timing anyway.");
        }

        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }
}
