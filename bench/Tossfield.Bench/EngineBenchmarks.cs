/*
 * Measures the engine's frame step with synthetic load instead of game content. Each benchmark
 * creates a world, fills it, steps it unmeasured to warm up, then times single steps and prints
 * their median. The first also reports the bytes allocated per frame on the calling thread.
 */
using System.Collections;
using System.Diagnostics;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>The engine core on its own: behaviours and routines stepping headless.</summary>
public static class EngineBenchmarks
{
    /// <summary>
    /// Writes its transform on each update, so a frame includes position changes as well as the
    /// update calls.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void OnUpdate()
        {
            _angle += Time.DeltaTime * 90f;
            Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(_angle), 0f, 0f);
        }
    }

    /// <summary>
    /// Shared by all the routines, so yielding it creates no new object that would show in the
    /// allocation figure.
    /// </summary>
    private static readonly WaitSeconds ShortWait = new(0.05f);

    /// <summary>
    /// Never finishes, so the routine count stays constant. The wait spans about three frames at
    /// 1/60 s, so frames differ in how many routines resume.
    /// </summary>
    private static IEnumerator Ticker()
    {
        while (true)
        {
            yield return null;
            yield return ShortWait;
        }
    }

    /// <summary>One frame with 1,000 updating behaviours and 1,000 running routines.</summary>
    public static void FrameWithThousandBehavioursAndRoutines()
    {
        var world = World.Create();
        for (var i = 0; i < 1000; i++)
        {
            new SceneObject("spinner").AddComponent<Spinner>();
            world.Routines.Start(Ticker());
        }

        const float dt = 1f / 60f;
        for (var i = 0; i < 300; i++)
        {
            world.Step(dt);
        }

        // Created at full capacity before the byte count starts, so adding samples does not grow
        // the list and add to the engine's figure.
        var samples = new List<double>(2000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++)
        {
            var start = Stopwatch.GetTimestamp();
            world.Step(dt);
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Figures.Print("engine_frame_us_1000_behaviours_1000_routines", Figures.Median(samples));
        // Dividing by a double keeps fractions: 500 bytes over 2,000 frames prints as 0.25, not 0.
        Figures.Print("engine_frame_alloc_bytes", allocated / 2000.0);
    }

    /// <summary>Resuming 10,000 routines for one frame.</summary>
    public static void RoutineUpdate10k()
    {
        var world = World.Create();
        for (var i = 0; i < 10_000; i++)
        {
            world.Routines.Start(Ticker());
        }

        // Unmeasured steps carry the routines through their first waits before timing starts.
        for (var i = 0; i < 100; i++)
        {
            world.Step(1f / 60f);
        }

        var samples = new List<double>(500);
        for (var i = 0; i < 500; i++)
        {
            var start = Stopwatch.GetTimestamp();
            world.Step(1f / 60f);
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }

        Figures.Print("routine_update_us_10k", Figures.Median(samples));
    }
}
