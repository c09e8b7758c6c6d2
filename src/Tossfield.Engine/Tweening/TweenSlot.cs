namespace Tossfield.Engine;

/// <summary>
/// One entry of the running-tween list. A plain float value tween that is under way (started, one pass,
/// no per-frame callback, not paused) keeps its moving state here, inline, so the frame advances it
/// without touching its pooled <see cref="TweenCore"/>; every other tween only has its core here and
/// advances through it.
/// </summary>
internal struct TweenSlot
{
    /// <summary>The object handed to the setter (typed float tweens), or null.</summary>
    public object? Target;

    /// <summary>An <c>Action&lt;T, float&gt;</c> or, with <see cref="TweenSlotFlags.Plain"/>, an <c>Action&lt;float&gt;</c>.</summary>
    public Delegate? Setter;

    public float Elapsed;
    public float Delay;
    public float Duration;
    public float From;

    /// <summary>The end minus the start, as the core works it out each frame.</summary>
    public float Span;
    public Ease Ease;
    public TweenSlotFlags Flags;
}
