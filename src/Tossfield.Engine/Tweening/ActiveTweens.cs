using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tossfield.Engine;

/// <summary>
/// The running tweens of one world, in the order they were started (the order they advance in). Each has
/// a <see cref="TweenSlot"/> beside its core; plain float value tweens under way run from the slot alone.
/// </summary>
internal sealed class ActiveTweens
{
    /// <summary>
    /// The least u = 1 - t for which the out-quad ease 1 - u² is below 1. The ease only falls as u grows
    /// (float products and differences are monotonic), so for u above 0 it is below 1 exactly when
    /// u is at least this; below it the tween has reached its end value early.
    /// </summary>
    internal static readonly float LeastOutQuadRemainder = FindLeastOutQuadRemainder();

    private TweenSlot[] _slots;
    private TweenCore[] _cores;

    // Beside the slots rather than in them, so the slots stay small: read only for slots marked watched.
    private EngineObject?[] _watched;

    // This frame's scaled and real seconds, while the inline run goes.
    private float _scaled;
    private float _unscaled;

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
    public bool IsInline(int index) => _slots[index].Flags != TweenSlotFlags.None;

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
        slot.Elapsed = c.Elapsed;
        slot.Delay = c.Delay;
        slot.Duration = c.Duration;
        slot.From = c.From.X;
        slot.Span = c.To.X - c.From.X;
        slot.Ease = c.Ease;
        slot.Flags = TweenSlotFlags.Inline
            | (ReferenceEquals(c.Access, PlainValueAccess.Instance) ? TweenSlotFlags.Plain : TweenSlotFlags.None)
            | (c.Unscaled ? TweenSlotFlags.Unscaled : TweenSlotFlags.None)
            | (watched != null ? TweenSlotFlags.Watched : TweenSlotFlags.None);
        if (slot.Flags == TweenSlotFlags.Inline && slot.Ease == Ease.OutQuad && slot.Delay == 0f)
        {
            slot.Flags |= TweenSlotFlags.Common;
        }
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
    /// the first that needs its core. Returns where it stopped. A tween needs its core when it is not
    /// inline, when its target is gone, and in the frame that ends it (its last value, its completion) or
    /// reaches its end value early: the core then does that frame's work from the unchanged state, exactly
    /// as if the tween had never left it.
    /// </summary>
    public int AdvanceInlineRun(int start, int end, float scaled, float unscaled)
    {
        // Inline tweens are past their delay (they leave the core once they have started), and with time
        // going forward they stay past it. Time standing still or going back is left to the cores.
        if (!(scaled >= 0f && unscaled >= 0f))
        {
            return start;
        }

        // Kept in fields rather than locals: the loops call out, and values held across a call are spilled.
        _scaled = scaled;
        _unscaled = unscaled;
        var i = start;
        while (i < end)
        {
            var flags = _slots[i].Flags;
            if (flags == TweenSlotFlags.None)
            {
                break;
            }

            if (flags == (TweenSlotFlags.Inline | TweenSlotFlags.Common))
            {
                i = AdvanceCommonRun(i, end);
                if (i >= end)
                {
                    break;
                }
            }

            // Any other inline kind, or a common one that needs its core this frame (it answers false).
            if (!AdvanceAnyInline(i))
            {
                break;
            }

            i++;
        }

        return i;
    }

    /// <summary>Drops ended tweens and sequence steps, keeping the order of the rest; the ended ones go back to <paramref name="pool"/>.</summary>
    public void Compact(TweenCorePool pool)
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

    /// <summary>
    /// The common case written out: consecutive slots marked <see cref="TweenSlotFlags.Common"/> (a typed
    /// setter on scaled time, no delay, nothing watched, an out-quad ease) from <paramref name="start"/>,
    /// below <paramref name="end"/>, walked by reference. The same steps as the core's single pass: t, the
    /// ease, then the lerp. Returns the index of the first slot it did not advance.
    /// </summary>
    /// <remarks>
    /// Kept out of line. Inlined into the frame's update, the walk shares the registers of that larger
    /// method and keeps its array and last slot on the stack, storing and reloading them at every step;
    /// on its own they stay in registers, and the walk takes about a sixth less time.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int AdvanceCommonRun(int start, int end)
    {
        // Only references to slots that exist are formed (none past the end of the array), so the
        // collector can move the array under them while a setter runs.
        var slots = _slots;
        ref var slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), start);
        ref var last = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), end - 1);
        while (slot.Flags == (TweenSlotFlags.Inline | TweenSlotFlags.Common))
        {
            // No delay, so the position is the time played. With t = position / duration and u = 1 - t,
            // one test stands for the core's two: u is above 0 exactly while the position is short of the
            // duration, and the ease 1 - u² is below 1 exactly from LeastOutQuadRemainder on (see there).
            var elapsed = slot.Elapsed + _scaled;
            var u = 1f - (elapsed / slot.Duration);
            if (!(u >= LeastOutQuadRemainder))
            {
                break;
            }

            slot.Elapsed = elapsed;

            // The setter may start or end tweens. It is an Action<T, float> and the target a T (both came
            // from Tweens.Float<T> and its kin); every reference type passes the same way, so it is called
            // as taking an object.
            Unsafe.As<Action<object, float>>(slot.Setter!)(slot.Target!, slot.From + (slot.Span * (1f - (u * u))));

            // A setter that started tweens may have grown the slot array: carry on in the new one.
            if (_slots != slots)
            {
                var at = IndexOf(slots, ref slot);
                var lastAt = IndexOf(slots, ref last);
                slots = _slots;
                slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), at);
                last = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(slots), lastAt);
            }

            if (!Unsafe.IsAddressLessThan(ref slot, ref last))
            {
                return IndexOf(slots, ref slot) + 1;
            }

            slot = ref Unsafe.Add(ref slot, 1);
        }

        return IndexOf(slots, ref slot);
    }

    private static int IndexOf(TweenSlot[] slots, ref TweenSlot slot) =>
        (int)(Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(slots), ref slot) / Unsafe.SizeOf<TweenSlot>());

    /// <summary>One inline tween of any kind by one frame, as <see cref="AdvanceInlineRun"/> does; false when it needs its core.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool AdvanceAnyInline(int index)
    {
        ref var slot = ref _slots[index];
        var flags = slot.Flags;
        if (flags == TweenSlotFlags.None || ((flags & TweenSlotFlags.Watched) != 0 && _watched[index]!.IsDestroyed))
        {
            return false;
        }

        var elapsed = slot.Elapsed + ((flags & TweenSlotFlags.Unscaled) != 0 ? _unscaled : _scaled);
        var position = elapsed - slot.Delay;
        var duration = slot.Duration;
        if (position >= duration)
        {
            return false;
        }

        var e = EaseOf(slot.Ease, position / duration);
        if (e == 1f)
        {
            return false;
        }

        slot.Elapsed = elapsed;
        var value = slot.From + (slot.Span * e);
        if ((flags & TweenSlotFlags.Plain) == 0)
        {
            Unsafe.As<Action<object, float>>(slot.Setter!)(slot.Target!, value);
        }
        else
        {
            Unsafe.As<Action<float>>(slot.Setter!)(value);
        }

        return true;
    }

    private static float FindLeastOutQuadRemainder()
    {
        // Bisect over the bit patterns of the positive floats, which sort as their values do.
        var low = 1;
        var high = BitConverter.SingleToInt32Bits(1f);
        while (low < high)
        {
            var middle = low + ((high - low) / 2);
            var u = BitConverter.Int32BitsToSingle(middle);
            if (1f - (u * u) < 1f)
            {
                high = middle;
            }
            else
            {
                low = middle + 1;
            }
        }

        return BitConverter.Int32BitsToSingle(low);
    }

    // The common curves written out so the frame loop does not call through the whole curve table. Each
    // gives what Easing.Evaluate gives for t in [0, 1), 0 included.
    private static float EaseOf(Ease ease, float t)
    {
        if (ease == Ease.OutQuad)
        {
            return 1f - ((1f - t) * (1f - t));
        }

        if (ease == Ease.Linear)
        {
            return t;
        }

        return ease == Ease.InQuad ? t * t : Easing.Evaluate(ease, t);
    }
}
