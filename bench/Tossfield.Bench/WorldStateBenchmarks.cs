using System.Diagnostics;
using System.Numerics;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>
/// What it costs a static entry point to find the current world's state: reading the gravity through
/// <see cref="Physics"/> (current world, then its physics) against reading a field of an object in hand.
/// </summary>
public static class WorldStateBenchmarks
{
    private const int Reads = 20_000_000;

    private sealed class Holder
    {
        public Vector3 Gravity = new(0f, -9.81f, 0f);
    }

    public static void Run()
    {
        World.Create();
        var holder = new Holder();
        var sink = Vector3.Zero;
        for (var i = 0; i < 1000; i++)
        {
            sink += Physics.Gravity + holder.Gravity;
        }

        var samplesStatic = new List<double>();
        var samplesDirect = new List<double>();
        for (var round = 0; round < 7; round++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Reads; i++)
            {
                sink += Physics.Gravity;
            }

            samplesStatic.Add(Stopwatch.GetElapsedTime(start).TotalNanoseconds / Reads);
            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Reads; i++)
            {
                sink += Volatile.Read(ref holder).Gravity;
            }

            samplesDirect.Add(Stopwatch.GetElapsedTime(start).TotalNanoseconds / Reads);
        }

        Figures.Print("world_state_read_ns_static_entry", Figures.Median(samplesStatic));
        Figures.Print("world_state_read_ns_object_in_hand", Figures.Median(samplesDirect));
        if (sink == new Vector3(float.NaN))
        {
            Console.WriteLine(sink);
        }
    }
}
