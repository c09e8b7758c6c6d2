using System.Runtime.CompilerServices;

namespace Tossfield.Engine;

/// <summary>
/// The running tweens of one world, in the order they were started (the order they advance in). Each has
/// a <see cref="TweenSlot"/> beside its core; plain float value tweens under way run from the slot alone.
/// </summary>
internal sealed class ActiveTweens
{
    private TweenSlot[] _slots;
    private TweenCore[] _cores;

    // Beside the slots rather than in them, so the slots stay small: read only for slots marked watched.
    private EngineObject?[] _watched;

    public ActiveTweens(int capacity)
    {
        _slots = new TweenSlot[capacity];
        _cores = new TweenCore[capacity];
        _watched = new EngineObject?[capacity];
    }

    public int Count { get; private set; }

    /// <summary>Set when a tween ended or joined a sequence, so the next <see cref="Compact"/> has something to drop.</summary>
    public bool NeedsCompact { get; set; }

    public int Capacity => _cores.Length;

    public TweenCore this[int index] => _cores[index];

    /// <summary>True when the tween at <paramref name="index"/> runs from its slot.</summary>
    public bool IsInline(int index) => _slots[index].Mode != TweenSlotMode.Core;

    public void EnsureCapacity(int capacity)
    {
        if (capacity > _cores.Length)
        {
            Array.Resize(ref _slots, capacity);
            Array.Resize(ref _cores, capacity);
            Array.Resize(ref _watched, capacity);
        }
    }

    public void Add(TweenCore core)
    {
        if (Count == _cores.Length)
        {
            EnsureCapacity(Math.Max(4, Count * 2));
        }

        _cores[Count] = core;
        _slots[Count] = default;
        _watched[Count] = null;
        core.Home = this;
        core.InlineSlot = -1;
        Count++;
    }

    /// <summary>Moves the state of the tween at <paramref name="index"/> into its slot; from the next frame it runs from there.</summary>
    public void MoveInline(int index)
    {
        var c = _cores[index];
        ref var slot = ref _slots[index];
        slot.Target = c.Target;
        slot.Setter = c.Setter;
        var watched = c.Target switch
        {
            Transform t => t.SceneObject,
            EngineObject o => o,
            _ => null,
        };
        _watched[index] = watched;
        slot.Watched = watched != null;
        slot.Elapsed = c.Elapsed;
        slot.Delay = c.Delay;
        slot.Duration = c.Duration;
        slot.From = c.From.X;
        slot.To = c.To.X;
        slot.Ease = c.Ease;
        slot.Unscaled = c.Unscaled;
        slot.Mode = ReferenceEquals(c.Access, PlainValueAccess.Instance) ? TweenSlotMode.PlainFloat : TweenSlotMode.TypedFloat;
        c.InlineSlot = index;
    }

    /// <summary>Gives the state of an inline tween back to its core, which drives it from now on.</summary>
    public void TakeBack(TweenCore core)
    {
        ref var slot = ref _slots[core.InlineSlot];
        core.Elapsed = slot.Elapsed;
        slot = default;
        _watched[core.InlineSlot] = null;
        core.InlineSlot = -1;
    }

    /// <summary>The seconds played by an inline tween.</summary>
    public float ElapsedOf(TweenCore core) => _slots[core.InlineSlot].Elapsed;

    /// <summary>
    /// Advances the inline tweens from <paramref name="start"/> on, in order, up to <paramref name="end"/> or
    /// the first that needs its core (not inline, or ending this frame). Returns where it stopped.
    /// </summary>
    public int AdvanceInlineRun(int start, int end, float scaled, float unscaled)
    {
        var i = start;
        for (; i < end; i++)
        {
            // Read the array afresh each time: a setter may have started tweens and grown it.
            ref var slot = ref _slots[i];
            if (slot.Mode == TweenSlotMode.Core || (slot.Watched && _watched[i]!.IsDestroyed) || !AdvanceInline(ref slot, scaled, unscaled))
            {
                break;
            }
        }

        return i;
    }

    /// <summary>
    /// Advances an inline float tween by one frame. False when this frame ends it (its last value, its
    /// completion); the caller then hands it back to its core, which does that work
    /// from the unchanged state, exactly as if it had never left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool AdvanceInline(ref TweenSlot slot, float scaled, float unscaled)
    {
        var elapsed = slot.Elapsed + (slot.Unscaled ? unscaled : scaled);
        var position = elapsed - slot.Delay;
        if (position >= slot.Duration)
        {
            return false;
        }

        slot.Elapsed = elapsed;
        if (elapsed < slot.Delay)
        {
            return true;
        }

        // The same steps as the core's single pass: t, the ease, then the lerp with the end exact. Here
        // 0 <= position < duration, so t is below 1 (a correctly rounded quotient of a smaller positive
        // number stays below 1) and the core's "t >= 1" case cannot come up.
        var t = position / slot.Duration;
        var e = EaseOf(slot.Ease, t);
        var from = slot.From;
        var to = slot.To;
        var value = e == 1f ? to : from + (to - from) * e;

        // Last: the setter may start or end tweens, which can move the slot array.
        if (slot.Mode == TweenSlotMode.TypedFloat)
        {
            // The setter is an Action<T, float> and the target a T (both came from Tweens.Float<T> and its
            // kin); every reference type passes the same way, so it is called as taking an object.
            Unsafe.As<Action<object, float>>(slot.Setter!)(slot.Target!, value);
        }
        else
        {
            Unsafe.As<Action<float>>(slot.Setter!)(value);
        }

        return true;
    }

    /// <summary>Drops ended tweens and sequence steps, keeping the order of the rest; the ended ones go back to <paramref name="pool"/>.</summary>
    public void Compact(Stack<TweenCore> pool)
    {
        NeedsCompact = false;
        var write = 0;
        var count = Count;
        for (var read = 0; read < count; read++)
        {
            var c = _cores[read];
            if (c.Alive)
            {
                if (c.Owner == null)
                {
                    if (write != read)
                    {
                        _cores[write] = c;
                        _slots[write] = _slots[read];
                        _watched[write] = _watched[read];
                        if (c.InlineSlot >= 0)
                        {
                            c.InlineSlot = write;
                        }
                    }

                    write++;
                }

                continue;
            }

            if (c.Owner == null)
            {
                Tweens.Release(pool, c);
            }
        }

        Array.Clear(_cores, write, count - write);
        Array.Clear(_slots, write, count - write);
        Array.Clear(_watched, write, count - write);
        Count = write;
    }

    // The common curves written out so the frame loop does not call through the whole curve table. Each
    // gives what Easing.Evaluate gives for t in [0, 1), 0 included.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float EaseOf(Ease ease, float t)
    {
        if (ease == Ease.OutQuad)
        {
            return 1f - (1f - t) * (1f - t);
        }

        if (ease == Ease.Linear)
        {
            return t;
        }

        return ease == Ease.InQuad ? t * t : Easing.Evaluate(ease, t);
    }
}
