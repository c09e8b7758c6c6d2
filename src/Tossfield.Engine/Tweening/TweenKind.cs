namespace Tossfield.Engine;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    /// <summary>A value through getter and setter delegates.</summary>
    Value,

    /// <summary>Nothing: a delayed call, a sequence callback or an interval.</summary>
    Callback,
    Sequence,
    Position,
    LocalPosition,
    Scale,
    Rotation,
    LocalRotation,

    /// <summary>An Euler rotation added about the object's own axes.</summary>
    RotateBy,
    Jump,
    Path,
    PunchPosition,
    PunchScale,
    PunchRotation,
    ShakePosition,
    ShakeScale,
    ShakeRotation,
}
