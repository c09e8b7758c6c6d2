using Xunit;

namespace Tossfield.Game.Tests.Backend;

/// <summary>
/// Tests whose outcome depends on how much simulated time passes while a real HTTP reply travels (they step
/// frames while waiting in wall time). They run on their own, after the parallel tests, so a busy machine
/// does not stretch the wait.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockCollection
{
    public const string Name = "Wall clock";
}
