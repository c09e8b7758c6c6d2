namespace Tossfield.Engine;

/// <summary>
/// The tween engine. Tweens advance once per frame in the world's tween phase (after routines, before
/// late update), on scaled time unless made unscaled. Tween objects are pooled: once the pool is warm,
/// starting and finishing tweens allocates nothing, provided callbacks are static lambdas or take their
/// state through the <c>OnComplete(argument, callback)</c> forms.
/// <para>
/// Value tweens drive anything through getter and setter delegates: <see cref="FloatTo{T}"/> and its
/// kin take a target object (used to find and kill the tween by target, and to stop it quietly when the
/// target is destroyed) and static lambdas, e.g.
/// <c>Tweens.Vector2To(rect, static r =&gt; r.AnchoredPosition, static (r, v) =&gt; r.AnchoredPosition = v, end, 0.3f)</c>.
/// Transform tweens are the extension methods of <see cref="TransformTweens"/>. Sequences come from
/// <see cref="Sequence"/>.
/// </para>
/// </summary>
public static class Tweens
{
    /// <summary>Pool size made ready up front; the pool grows past it with a warning.</summary>
    public const int DefaultCapacity = 500;

    /// <summary>One in this many of the tweens made ready up front is a sequence, with room for its steps.</summary>
    private const int SequenceShare = 8;

    // Every world has its own pool and running tweens; a tween object never moves between worlds.
    private static readonly WorldSlot<State> Slot = new(static world => new State(world));

    /// <summary>The ease of every new tween unless set otherwise.</summary>
    public static Ease DefaultEase
    {
        get => Slot.Current.DefaultEase;
        set => Slot.Current.DefaultEase = value;
    }

    /// <summary>
    /// Receives the engine's tween messages (such as "Max Tweens reached") instead of the engine log. When
    /// it returns true the message is written to the engine log as well.
    /// </summary>
    public static Func<LogKind, string, bool>? LogHook
    {
        get => Slot.Current.LogHook;
        set => Slot.Current.LogHook = value;
    }

    /// <summary>How many tweens (sequence steps included) may live at once before the pool has to grow.</summary>
    public static int Capacity => Slot.Current.Capacity;

    /// <summary>Tweens alive now, sequence steps included.</summary>
    public static int LiveCount => Slot.Current.LiveCount;

    /// <summary>Makes <paramref name="capacity"/> tweens ready (some of them sequences), so a game that knows its peak starts them without allocating.</summary>
    public static void SetCapacity(int capacity)
    {
        var s = Slot.Current;
        s.Capacity = Math.Max(1, capacity);
        s.Active.EnsureCapacity(s.Capacity);

        s.Pool.MakeReady(s.Capacity - s.LiveCount, s.Capacity / SequenceShare);
    }

    public static Tween Float(float from, float to, float duration, Action<float> onValue) =>
        FromTo(TweenValueKind.Float, null, PlainValueAccess.Instance, onValue, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween Float<T>(T target, float from, float to, float duration, Action<T, float> onValue)
        where T : class =>
        FromTo(TweenValueKind.Float, target, ValueAccess<T>.Instance, onValue, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration);

    public static Tween FloatTo(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(TweenValueKind.Float, null, PlainValueAccess.Instance, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween FloatTo<T>(T target, Func<T, float> getter, Action<T, float> setter, float end, float duration)
        where T : class =>
        To(TweenValueKind.Float, target, ValueAccess<T>.Instance, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    /// <summary>An integer count from one value to another; values are rounded and the last one is exact.</summary>
    public static Tween Int(int from, int to, float duration, Action<int> onValue) =>
        IntCore(null, PlainValueAccess.Instance, null, onValue, from, to, true, duration);

    public static Tween Int<T>(T target, int from, int to, float duration, Action<T, int> onValue)
        where T : class =>
        IntCore(target, ValueAccess<T>.Instance, null, onValue, from, to, true, duration);

    public static Tween IntTo(Func<int> getter, Action<int> setter, int end, float duration) =>
        IntCore(null, PlainValueAccess.Instance, getter, setter, 0, end, false, duration);

    public static Tween IntTo<T>(T target, Func<T, int> getter, Action<T, int> setter, int end, float duration)
        where T : class =>
        IntCore(target, ValueAccess<T>.Instance, getter, setter, 0, end, false, duration);

    public static Tween Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        FromTo(TweenValueKind.Vector2, null, PlainValueAccess.Instance, onValue, Widen(from), Widen(to), duration);

    public static Tween Vector2<T>(T target, Vector2 from, Vector2 to, float duration, Action<T, Vector2> onValue)
        where T : class =>
        FromTo(TweenValueKind.Vector2, target, ValueAccess<T>.Instance, onValue, Widen(from), Widen(to), duration);

    public static Tween Vector2To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(TweenValueKind.Vector2, null, PlainValueAccess.Instance, getter, setter, Widen(end), duration);

    public static Tween Vector2To<T>(T target, Func<T, Vector2> getter, Action<T, Vector2> setter, Vector2 end, float duration)
        where T : class =>
        To(TweenValueKind.Vector2, target, ValueAccess<T>.Instance, getter, setter, Widen(end), duration);

    public static Tween Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        FromTo(TweenValueKind.Vector3, null, PlainValueAccess.Instance, onValue, new Vector4(from, 0f), new Vector4(to, 0f), duration);

    public static Tween Vector3<T>(T target, Vector3 from, Vector3 to, float duration, Action<T, Vector3> onValue)
        where T : class =>
        FromTo(TweenValueKind.Vector3, target, ValueAccess<T>.Instance, onValue, new Vector4(from, 0f), new Vector4(to, 0f), duration);

    public static Tween Vector3To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        To(TweenValueKind.Vector3, null, PlainValueAccess.Instance, getter, setter, new Vector4(end, 0f), duration);

    public static Tween Vector3To<T>(T target, Func<T, Vector3> getter, Action<T, Vector3> setter, Vector3 end, float duration)
        where T : class =>
        To(TweenValueKind.Vector3, target, ValueAccess<T>.Instance, getter, setter, new Vector4(end, 0f), duration);

    public static Tween Color(Color from, Color to, float duration, Action<Color> onValue) =>
        FromTo(TweenValueKind.Color, null, PlainValueAccess.Instance, onValue, from.ToVector4(), to.ToVector4(), duration);

    public static Tween Color<T>(T target, Color from, Color to, float duration, Action<T, Color> onValue)
        where T : class =>
        FromTo(TweenValueKind.Color, target, ValueAccess<T>.Instance, onValue, from.ToVector4(), to.ToVector4(), duration);

    public static Tween ColorTo(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(TweenValueKind.Color, null, PlainValueAccess.Instance, getter, setter, end.ToVector4(), duration);

    public static Tween ColorTo<T>(T target, Func<T, Color> getter, Action<T, Color> setter, Color end, float duration)
        where T : class =>
        To(TweenValueKind.Color, target, ValueAccess<T>.Instance, getter, setter, end.ToVector4(), duration);

    /// <summary>A rotation value, turned the shortest way.</summary>
    public static Tween RotationTo<T>(T target, Func<T, Quaternion> getter, Action<T, Quaternion> setter, Quaternion end, float duration)
        where T : class =>
        To(TweenValueKind.Quaternion, target, ValueAccess<T>.Instance, getter, setter, new Vector4(end.X, end.Y, end.Z, end.W), duration);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var c = CreateCallback();
        c.Delay = MathF.Max(0f, delay);
        c.Unscaled = unscaled;
        c.OnComplete.Set(callback);
        return new Tween(c);
    }

    public static Tween DelayedCall<T>(float delay, T argument, Action<T> callback, bool unscaled = false)
        where T : class
    {
        var c = CreateCallback();
        c.Delay = MathF.Max(0f, delay);
        c.Unscaled = unscaled;
        c.Target = argument;
        c.OnComplete.Set(argument, callback);
        return new Tween(c);
    }

    /// <summary>A new, empty sequence; it starts playing in the next tween update.</summary>
    public static TweenSequence Sequence()
    {
        var c = Rent(TweenKind.Sequence, null);
        c.Ease = Ease.Linear;
        return new TweenSequence(c);
    }

    /// <summary>
    /// Ends every tween driving <paramref name="target"/> (and every sequence holding one, unless the
    /// sequence has a target of its own). With <paramref name="complete"/> each first jumps to its end
    /// state and fires its completion. Returns how many were ended.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        var active = Slot.Current.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.Alive && c.Owner == null && Drives(c, target))
            {
                KillCore(c, complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>True when a live tween (or a sequence holding one) drives <paramref name="target"/>.</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var active = Slot.Current.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.Alive && c.Owner == null && Drives(c, target))
            {
                return true;
            }
        }

        return false;
    }

    public static void KillAll(bool complete = false)
    {
        var active = Slot.Current.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.Alive && c.Owner == null)
            {
                KillCore(c, complete);
            }
        }
    }

    internal static Tween TransformTween(TweenKind kind, Transform transform, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var c = Rent(kind, transform);
        c.Transform = transform;
        c.Duration = MathF.Max(0f, duration);
        return new Tween(c);
    }

    internal static TweenCore CreateCallback()
    {
        var c = Rent(TweenKind.Callback, null);
        c.Ease = Ease.Linear;
        return c;
    }

    internal static void KillCore(TweenCore c, bool complete)
    {
        if (!c.Alive)
        {
            return;
        }

        c.LeaveSlot();
        if (c.Home != null)
        {
            c.Home.NeedsCompact = true;
        }

        if (complete && !c.Completed)
        {
            c.CompleteNow();
        }

        if (c.Alive)
        {
            c.Alive = false;
            c.Version++;
            Slot.Current.LiveCount -= 1 + CountChildren(c);
        }
    }

    internal static void Report(LogKind kind, string message)
    {
        var hook = Slot.Peek()?.LogHook;
        if (hook != null && !hook(kind, message))
        {
            return;
        }

        switch (kind)
        {
            case LogKind.Info: EngineLog.Info(message); break;
            case LogKind.Warning: EngineLog.Warning(message); break;
            default: EngineLog.Error(message); break;
        }
    }

    internal static void ReportCallbackFailure(Exception e) =>
        Report(LogKind.Error, "A tween callback failed: " + e.GetType().Name + ": " + e.Message);

    private static Tween FromTo(TweenValueKind kind, object? target, IValueAccess access, Delegate setter, Vector4 from, Vector4 to, float duration)
    {
        var c = RentValue(kind, target, access, null, setter, duration);
        c.From = from;
        c.To = to;
        c.HasFrom = true;
        return new Tween(c);
    }

    private static Tween To(TweenValueKind kind, object? target, IValueAccess access, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        var c = RentValue(kind, target, access, getter, setter, duration);
        c.To = end;
        return new Tween(c);
    }

    private static Tween IntCore(object? target, IValueAccess access, Delegate? getter, Delegate setter, int from, int to, bool hasFrom, float duration)
    {
        var c = RentValue(TweenValueKind.Int, target, access, getter, setter, duration);
        c.FromInt = from;
        c.ToInt = to;
        c.HasFrom = hasFrom;
        return new Tween(c);
    }

    /// <summary>A value tween of <paramref name="kind"/> driven through <paramref name="access"/>; the caller sets its ends.</summary>
    private static TweenCore RentValue(TweenValueKind kind, object? target, IValueAccess access, Delegate? getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(TweenKind.Value, target);
        c.ValueKind = kind;
        c.Access = access;
        c.Getter = getter;
        c.Setter = setter;
        c.Duration = MathF.Max(0f, duration);
        return c;
    }

    private static TweenCore Rent(TweenKind kind, object? target)
    {
        var s = Slot.Current;
        if (s.LiveCount >= s.Capacity)
        {
            var grown = s.Capacity * 2;
            Report(LogKind.Warning, "Max Tweens reached: capacity raised from " + s.Capacity + " to " + grown + ". Call Tweens.SetCapacity at start-up to avoid this.");
            s.Capacity = grown;
        }

        var c = s.Pool.Take(kind);
        c.Alive = true;
        c.Kind = kind;
        c.Target = target;
        c.Ease = s.DefaultEase;
        s.LiveCount++;
        s.Active.Add(c);
        return c;
    }

    private static void Update(State s)
    {
        var clock = s.World.Clock;
        var scaled = clock.FrameDeltaTime;
        var unscaled = clock.UnscaledDeltaTime;

        // Tweens started by callbacks during this pass are appended and first advance next frame.
        var active = s.Active;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            // Plain float tweens under way advance from their slots; the loop stops at the first other one.
            i = active.AdvanceInlineRun(i, count, scaled, unscaled);
            if (i >= count)
            {
                break;
            }

            if (active.IsInline(i))
            {
                // Its last frame, or its target is gone: the core takes it from here.
                active[i].LeaveSlot();
            }

            var c = active[i];
            if (!c.Alive || c.Owner != null || c.Paused)
            {
                continue;
            }

            if (c.TargetGone)
            {
                KillCore(c, false);
                continue;
            }

            c.Advance(c.Unscaled ? unscaled : scaled);
            if (c.Alive && c.Completed && !c.Endless)
            {
                KillCore(c, false);
            }
            else if (c.CanRunInline)
            {
                active.MoveInline(i);
            }
        }

        if (active.NeedsCompact)
        {
            active.Compact(s.Pool);
        }
    }

    internal static void Release(TweenCorePool pool, TweenCore c)
    {
        var sequence = c.Kind == TweenKind.Sequence;
        if (sequence)
        {
            for (var i = 0; i < c.Children.Count; i++)
            {
                var child = c.Children[i];
                child.Version++;
                Release(pool, child);
            }
        }

        c.ResetForPool();
        pool.Put(c, sequence);
    }

    private static int CountChildren(TweenCore c)
    {
        var n = 0;
        for (var i = 0; i < c.Children.Count; i++)
        {
            n += 1 + CountChildren(c.Children[i]);
        }

        return n;
    }

    private static bool Drives(TweenCore c, object target)
    {
        if (ReferenceEquals(c.Target, target))
        {
            return true;
        }

        if (c.Kind != TweenKind.Sequence || c.Target != null)
        {
            return false;
        }

        for (var i = 0; i < c.Children.Count; i++)
        {
            if (Drives(c.Children[i], target))
            {
                return true;
            }
        }

        return false;
    }

    private static Vector4 Widen(Vector2 v) => new(v.X, v.Y, 0f, 0f);

    private sealed class State
    {
        public readonly World World;
        public readonly TweenCorePool Pool = new();
        public readonly ActiveTweens Active = new(DefaultCapacity);
        public int Capacity = DefaultCapacity;
        public int LiveCount;
        public Ease DefaultEase = Ease.OutQuad;
        public Func<LogKind, string, bool>? LogHook;

        public State(World world)
        {
            World = world;
            world.AddSystem(FramePhase.Tweens, () => Update(this));
        }
    }
}
