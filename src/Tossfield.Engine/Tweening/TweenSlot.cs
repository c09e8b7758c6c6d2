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

    /// <summary>An <c>Action&lt;T, float&gt;</c> (typed) or <c>Action&lt;float&gt;</c> (plain), as <see cref="Mode"/> says.</summary>
    public Delegate? Setter;

    public float Elapsed;
    public float Delay;
    public float Duration;
    public float From;
    public float To;
    public Ease Ease;
    public TweenSlotMode Mode;
    public bool Unscaled;

    /// <summary>True when an engine object's destruction ends the tween quietly (the object is kept beside the slots).</summary>
    public bool Watched;
}
