using Xunit;

namespace Tossfield.Game.Tests;

/// <summary>
/// Tests that measure something other tests in the process would disturb: frames stepped while a real HTTP
/// reply travels (a busy process stretches the wait), or bytes allocated on the test's thread (work the
/// thread pool runs inline while the test waits counts against it). They run on their own, after the
/// parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAloneCollection
{
    public const string Name = "Runs alone";
}
