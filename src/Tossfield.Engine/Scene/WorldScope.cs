namespace Tossfield.Engine;

/// <summary>Ends a <see cref="World.Enter"/>: the world current before becomes current again.</summary>
public readonly struct WorldScope : IDisposable
{
    private readonly World? _previous;

    internal WorldScope(World? previous) => _previous = previous;

    public void Dispose() => World.Restore(_previous);
}
