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

    /// <summary>
    /// Makes cores ready until <paramref name="total"/> are kept, <paramref name="sequences"/> of them with
    /// room for a sequence's steps, so neither starting tweens nor building sequences allocates up to there.
    /// </summary>
    public void MakeReady(int total, int sequences)
    {
        while (_sequences.Count < sequences && Count < total)
        {
            var core = new TweenCore();
            core.Children.EnsureCapacity(SequenceStepsReserved);
            core.ChildStarts.EnsureCapacity(SequenceStepsReserved);
            _sequences.Push(core);
        }

        while (Count < total)
        {
            _plain.Push(new TweenCore());
        }
    }
}
