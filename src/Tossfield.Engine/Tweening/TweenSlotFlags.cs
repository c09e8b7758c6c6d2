namespace Tossfield.Engine;

/// <summary>How the frame advances a <see cref="TweenSlot"/>: none set, through its <see cref="TweenCore"/>.</summary>
[Flags]
internal enum TweenSlotFlags : byte
{
    None = 0,

    /// <summary>The slot holds the tween's moving state and the frame advances it from there.</summary>
    Inline = 1,

    /// <summary>The setter is an <c>Action&lt;float&gt;</c> (otherwise an <c>Action&lt;T, float&gt;</c> called with the slot's target).</summary>
    Plain = 2,

    /// <summary>Runs on real time.</summary>
    Unscaled = 4,

    /// <summary>An engine object's destruction ends the tween quietly (the object is kept beside the slots).</summary>
    Watched = 8,

    /// <summary>A typed setter on scaled time, no delay, nothing watched, an out-quad ease: the case the frame walks in a tight loop.</summary>
    Common = 16,
}
