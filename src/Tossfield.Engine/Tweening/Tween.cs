namespace Tossfield.Engine;

/// <summary>
/// A handle to a running tween. Handles are small values: copy and store them freely. Once the tween has
/// finished or been killed the handle goes inactive and every call on it does nothing, even after the
/// pooled tween behind it has been reused. <c>default(Tween)</c> is an inactive handle.
/// Settings are meant to be made right after creation, before the tween's first frame.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
        : this(core, core.Version)
    {
    }

    internal Tween(TweenCore core, int version)
    {
        Core = core;
        Version = version;
    }

    /// <summary>True while the tween is running or paused (not finished, killed or recycled).</summary>
    public bool IsActive => Core != null && Core.Version == Version && Core.Alive;

    /// <summary>True while active and not paused.</summary>
    public bool IsPlaying => IsActive && !Core!.Paused;

    /// <summary>Seconds of one pass (for speed-based tweens, known once the tween has started).</summary>
    public float Duration => IsActive ? Core!.Duration : 0f;

    /// <summary>Seconds played so far, the delay included.</summary>
    public float Elapsed => IsActive ? Core!.CurrentElapsed : 0f;

    public object? Target => IsActive ? Core!.Target : null;

    /// <summary>The core, if this handle is still live, with its state back in it so it can be read and changed.</summary>
    private TweenCore? Live
    {
        get
        {
            if (Core == null || Core.Version != Version || !Core.Alive)
            {
                return null;
            }

            Core.LeaveSlot();
            return Core;
        }
    }

    /// <summary>The easing curve; new tweens take <see cref="Tweens.DefaultEase"/>.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> passes in all (-1: without end).</summary>
    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
            c.LoopMode = mode;
        }

        return this;
    }

    /// <summary>Waits this many seconds before the first pass.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c)
        {
            c.Delay = MathF.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } c)
        {
            c.Unscaled = unscaled;
        }

        return this;
    }

    /// <summary>Rounds the tweened values to whole units.</summary>
    public Tween SetSnapping(bool snap = true)
    {
        if (Live is { } c)
        {
            c.Snap = snap;
        }

        return this;
    }

    /// <summary>Treats the end value as an offset from the value at the start.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } c)
        {
            c.Relative = relative;
        }

        return this;
    }

    /// <summary>Reads the duration as a speed (units, or degrees, per second) for a tween that is not in a sequence.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (Live is { } c)
        {
            c.SpeedBased = speedBased;
        }

        return this;
    }

    /// <summary>The object <see cref="Tweens.Kill(object, bool)"/> finds this tween by (plain value tweens, delayed calls and sequences).</summary>
    public Tween SetTarget(object? target)
    {
        // Typed value tweens hand their target to the setter, and transform tweens drive their transform,
        // so only tweens without a driven object take another target.
        if (Live is { } c && (c.Kind is TweenKind.Callback or TweenKind.Sequence || c.Access == PlainValueAccess.Instance))
        {
            c.Target = target;
        }

        return this;
    }

    public Tween OnStart(Action callback)
    {
        Live?.OnStart.Set(callback);
        return this;
    }

    public Tween OnStart<T>(T argument, Action<T> callback)
        where T : class
    {
        Live?.OnStart.Set(argument, callback);
        return this;
    }

    /// <summary>Called after every frame's new value has been applied.</summary>
    public Tween OnUpdate(Action callback)
    {
        Live?.OnUpdate.Set(callback);
        return this;
    }

    public Tween OnUpdate<T>(T argument, Action<T> callback)
        where T : class
    {
        Live?.OnUpdate.Set(argument, callback);
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        Live?.OnComplete.Set(callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="argument"/> at the end: no closure needed.</summary>
    public Tween OnComplete<T>(T argument, Action<T> callback)
        where T : class
    {
        Live?.OnComplete.Set(argument, callback);
        return this;
    }

    public void Pause()
    {
        if (Live is { } c)
        {
            c.Paused = true;
        }
    }

    public void Play()
    {
        if (Live is { } c)
        {
            c.Paused = false;
        }
    }

    /// <summary>Jumps to the end state, fires the completion callback and ends the tween.</summary>
    public void Complete() => Kill(true);

    /// <summary>Ends the tween where it is, or first jumps to its end state and fires its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c && c.Owner == null)
        {
            Tweens.KillCore(c, complete);
        }
    }

    public bool Equals(Tween other) => Core == other.Core && Version == other.Version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Core, Version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
