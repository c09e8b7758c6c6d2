using System.Collections;

namespace Tossfield.Engine;

/// <summary>The body a pooled routine holds while it waits for reuse, so it keeps no caller's routine alive.</summary>
internal sealed class EmptyBody : IEnumerator
{
    public static readonly EmptyBody Instance = new();

    public object? Current => null;

    public bool MoveNext() => false;

    public void Reset()
    {
    }
}
