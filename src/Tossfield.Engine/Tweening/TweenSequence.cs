namespace Tossfield.Engine;

/// <summary>
/// A handle to a sequence: tweens, intervals and callbacks laid out on one timeline. <see cref="Append"/>
/// adds at the end, <see cref="Join"/> starts together with the last appended step, <see cref="Insert"/>
/// places at a time. A tween's own delay and loops count inside its slot. Tweens added to a sequence
/// are driven by it and can no longer be controlled on their own. Build the sequence in the frame it
/// is created. Converts to <see cref="Tween"/> for storing in one field with other tweens.
/// </summary>
public readonly struct TweenSequence : IEquatable<TweenSequence>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal TweenSequence(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    public bool IsActive => AsTween.IsActive;

    public bool IsPlaying => AsTween.IsPlaying;

    /// <summary>Seconds of one pass of the whole timeline.</summary>
    public float Duration => AsTween.Duration;

    public Tween AsTween => Core == null ? default : new Tween(Core, Version);

    private TweenCore? Live => Core != null && Core.Version == Version && Core.Alive ? Core : null;

    public static implicit operator Tween(TweenSequence sequence) => sequence.AsTween;

    public TweenSequence Append(Tween tween)
    {
        if (Adoptable(tween) is { } child)
        {
            var c = Core!;
            c.LastAppendStart = c.SequenceLength;
            c.Insert(c.SequenceLength, child);
        }

        return this;
    }

    /// <summary>Starts <paramref name="tween"/> at the same time as the step appended last.</summary>
    public TweenSequence Join(Tween tween)
    {
        if (Adoptable(tween) is { } child)
        {
            Core!.Insert(Core.LastAppendStart, child);
        }

        return this;
    }

    public TweenSequence Insert(float atSeconds, Tween tween)
    {
        if (Adoptable(tween) is { } child)
        {
            Core!.Insert(MathF.Max(0f, atSeconds), child);
        }

        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        Live?.AppendInterval(seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        if (Live is { } c)
        {
            var call = Tweens.CreateCallback();
            call.OnComplete.Set(callback);
            c.Insert(c.SequenceLength, call);
        }

        return this;
    }

    public TweenSequence AppendCallback<T>(T argument, Action<T> callback)
        where T : class
    {
        if (Live is { } c)
        {
            var call = Tweens.CreateCallback();
            call.OnComplete.Set(argument, callback);
            c.Insert(c.SequenceLength, call);
        }

        return this;
    }

    public TweenSequence InsertCallback(float atSeconds, Action callback)
    {
        if (Live is { } c)
        {
            var call = Tweens.CreateCallback();
            call.OnComplete.Set(callback);
            c.Insert(MathF.Max(0f, atSeconds), call);
        }

        return this;
    }

    public TweenSequence InsertCallback<T>(float atSeconds, T argument, Action<T> callback)
        where T : class
    {
        if (Live is { } c)
        {
            var call = Tweens.CreateCallback();
            call.OnComplete.Set(argument, callback);
            c.Insert(MathF.Max(0f, atSeconds), call);
        }

        return this;
    }

    public TweenSequence SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        AsTween.SetLoops(loops, mode);
        return this;
    }

    public TweenSequence SetDelay(float seconds)
    {
        AsTween.SetDelay(seconds);
        return this;
    }

    public TweenSequence SetUnscaled(bool unscaled = true)
    {
        AsTween.SetUnscaled(unscaled);
        return this;
    }

    /// <summary>
    /// The object the sequence is found by when killing by target. Without one, the sequence is found
    /// by the target of any tween inside it.
    /// </summary>
    public TweenSequence SetTarget(object? target)
    {
        AsTween.SetTarget(target);
        return this;
    }

    public TweenSequence OnStart(Action callback)
    {
        AsTween.OnStart(callback);
        return this;
    }

    public TweenSequence OnUpdate(Action callback)
    {
        AsTween.OnUpdate(callback);
        return this;
    }

    public TweenSequence OnComplete(Action callback)
    {
        AsTween.OnComplete(callback);
        return this;
    }

    public TweenSequence OnComplete<T>(T argument, Action<T> callback)
        where T : class
    {
        AsTween.OnComplete(argument, callback);
        return this;
    }

    public void Pause() => AsTween.Pause();

    public void Play() => AsTween.Play();

    /// <summary>Jumps to the end state (inner callbacks are skipped) and fires the sequence's completion.</summary>
    public void Complete() => AsTween.Kill(true);

    public void Kill(bool complete = false) => AsTween.Kill(complete);

    public bool Equals(TweenSequence other) => Core == other.Core && Version == other.Version;

    public override bool Equals(object? obj) => obj is TweenSequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Core, Version);

    public static bool operator ==(TweenSequence a, TweenSequence b) => a.Equals(b);

    public static bool operator !=(TweenSequence a, TweenSequence b) => !a.Equals(b);

    private TweenCore? Adoptable(Tween tween)
    {
        var c = Live;
        if (c == null || !tween.IsActive)
        {
            return null;
        }

        var child = tween.Core!;
        if (child == c || child.Owner != null || child.Started || child.Endless)
        {
            Tweens.Report(LogKind.Warning, "A tween that already runs, is endless or belongs to a sequence cannot be added to a sequence.");
            return null;
        }

        return child;
    }
}
