namespace Tossfield.Engine;

/// <summary>
/// Ended tween cores kept for reuse. Sequence cores are kept apart from the rest, so a sequence taken
/// from the pool comes with the room its step lists grew to before and appending steps allocates nothing.
/// </summary>
internal sealed class TweenCorePool
{
    /// <summary>Steps a core has room for when it first becomes a sequence.</summary>
    internal const int SequenceStepsReserved = 8;

    private readonly Stack<TweenCore> _plain = new();
    private readonly Stack<TweenCore> _sequences = new();

    public int Count => _plain.Count + _sequences.Count;

    /// <summary>A core for a tween of <paramref name="kind"/>: a former sequence for a sequence when one is kept, a new core only when none is.</summary>
    public TweenCore Take(TweenKind kind)
    {
        if (kind == TweenKind.Sequence)
        {
            var sequence = _sequences.Count > 0 ? _sequences.Pop() : _plain.Count > 0 ? _plain.Pop() : new TweenCore();
            sequence.Children.EnsureCapacity(SequenceStepsReserved);
            sequence.ChildStarts.EnsureCapacity(SequenceStepsReserved);
            return sequence;
        }

        return _plain.Count > 0 ? _plain.Pop() : _sequences.Count > 0 ? _sequences.Pop() : new TweenCore();
    }

    /// <summary>Keeps <paramref name="core"/>, already reset, for a later tween of the same kind it was.</summary>
    public void Put(TweenCore core, bool wasSequence) => (wasSequence ? _sequences : _plain).Push(core);

    /// <summary>Adds a fresh core, ready for any tween.</summary>
    public void AddFresh() => _plain.Push(new TweenCore());
}
