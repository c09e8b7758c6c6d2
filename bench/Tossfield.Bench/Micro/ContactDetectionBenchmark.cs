using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>
/// One physics step (its trigger contact detection, as nothing here moves) over the colliders of the
/// game's own scene: the bench copy of level 15 two seconds into a run, each collider copied as a box of its
/// world bounds into a world of its own, triggers as triggers.
/// </summary>
public class ContactDetectionBenchmark
{
    private World _world = null!;

    /// <summary>Colliders and triggers copied, for the log.</summary>
    public (int Colliders, int Triggers) Copied { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var shapes = new List<(Vector3 Min, Vector3 Max, bool Trigger)>();
        using (var player = BenchPlayer.StartOnBenchLevels(BenchPlayer.BenchLevel))
        {
            GameBenchmarks.Warm(player);
            player.Steps(120);
            var colliders = new List<Collider>();
            player.World.FindAll(colliders);
            foreach (var c in colliders)
            {
                if (c.IsActiveAndEnabled)
                {
                    var (min, max) = c.WorldBounds;
                    shapes.Add((min, max, c.IsTrigger));
                }
            }
        }

        _world = World.Create();
        var triggers = 0;
        foreach (var (min, max, trigger) in shapes)
        {
            var obj = new SceneObject("copy");
            obj.Transform.Position = (min + max) * 0.5f;
            var box = obj.AddComponent<BoxCollider>();
            box.Size = Vector3.Max(max - min, new Vector3(0.01f));
            box.IsTrigger = trigger;
            triggers += trigger ? 1 : 0;
        }

        Copied = (shapes.Count, triggers);
        _world.Step(Time.FixedDeltaTime);

        SteadyState.Reach(DetectContacts);
    }

    [Benchmark]
    public void DetectContacts() => _world.Step(Time.FixedDeltaTime);
}
