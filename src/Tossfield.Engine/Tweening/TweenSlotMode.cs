namespace Tossfield.Engine;

/// <summary>How the frame advances a <see cref="TweenSlot"/>.</summary>
internal enum TweenSlotMode : byte
{
    /// <summary>Through its <see cref="TweenCore"/>.</summary>
    Core = 0,

    /// <summary>Inline, calling an <c>Action&lt;T, float&gt;</c> with the slot's target.</summary>
    TypedFloat,

    /// <summary>Inline, calling an <c>Action&lt;float&gt;</c>.</summary>
    PlainFloat,
}
