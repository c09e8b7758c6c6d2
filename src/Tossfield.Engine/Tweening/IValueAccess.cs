namespace Tossfield.Engine;

/// <summary>
/// Reads and writes a tweened value through getter and setter delegates that take a typed target.
/// One cached instance per target type (<see cref="ValueAccess{T}"/>), so a value tween stores its
/// delegates untyped and still calls them without allocating.
/// </summary>
internal interface IValueAccess
{
    Vector4 Get(TweenValueKind kind, Delegate getter, object? target);

    void Set(TweenValueKind kind, Delegate setter, object? target, Vector4 value);

    long GetInt(Delegate getter, object? target);

    void SetInt(Delegate setter, object? target, long value);
}
