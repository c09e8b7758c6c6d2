using Xunit;

namespace Tossfield.Host.Tests;

/// <summary>Every test class that needs the window shares the one window of the process.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
