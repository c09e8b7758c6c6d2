namespace Tossfield.Game.Autoplay;

/// <summary>
/// A fixed ring of decisions in the order they were taken. Each frame the finger takes the newest decision
/// that is at least the reaction time old; nothing newer can reach it yet.
/// </summary>
public sealed class ReactionDelayLine
{
    private readonly Intent[] _ring;
    private int _start;
    private int _count;

    public ReactionDelayLine(int capacity = 256)
    {
        _ring = new Intent[capacity];
    }

    public int Count => _count;

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Adds a decision; when the ring is full the oldest one is dropped.</summary>
    public void Push(in Intent intent)
    {
        if (_count == _ring.Length)
        {
            _start = (_start + 1) % _ring.Length;
            _count--;
        }

        _ring[(_start + _count) % _ring.Length] = intent;
        _count++;
    }

    /// <summary>
    /// The newest decision seen at or before <paramref name="now"/> − <paramref name="reaction"/>; older ones are
    /// discarded. False when no decision is old enough yet.
    /// </summary>
    public bool TryTakeRipe(double now, double reaction, out Intent intent)
    {
        var found = false;
        intent = default;
        while (_count > 0)
        {
            ref var oldest = ref _ring[_start];
            if (now - oldest.SeenAt + 1e-9 < reaction)
            {
                break;
            }

            intent = oldest;
            found = true;
            _start = (_start + 1) % _ring.Length;
            _count--;
        }

        return found;
    }
}
