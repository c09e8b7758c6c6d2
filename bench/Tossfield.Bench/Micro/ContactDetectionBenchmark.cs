using BenchmarkDotNet.Attributes;
using Tossfield.Engine;

namespace Tossfield.Bench;

/// <summary>
/// One pass of trigger contact detection over the game's own scene: the bench copy of level 15, two
/// seconds into a run, held still (so the figure is the pair search, not shape rebuilding).
/// </summary>
public class ContactDetectionBenchmark
{
    private BenchPlayer _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = BenchPlayer.StartOnBenchLevels(BenchPlayer.BenchLevel);
        GameBenchmarks.Warm(_player);
        _player.Steps(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _player.Dispose();

    [Benchmark]
    public void DetectContacts() => PhysicsWorld.DetectContacts();
}
