namespace Tossfield.Engine;

/// <summary>The type of value a generic value tween carries.</summary>
internal enum TweenValueKind
{
    Float,
    Int,
    Vector2,
    Vector3,
    Color,
    Quaternion,
}
