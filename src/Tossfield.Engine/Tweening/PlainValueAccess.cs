/*
 * Calls getters and setters that take no target, casting the stored delegate to the type its value
 * kind implies. Values other than integers travel as a Vector4, with unused components set to zero
 * on reading and ignored on writing.
 */
namespace Tossfield.Engine;

/// <summary>The getter and setter calls of value tweens that have no target object.</summary>
internal sealed class PlainValueAccess : IValueAccess
{
    /// <summary>
    /// ActiveTweens compares against this reference to choose between a setter call with a target
    /// and one without, so plain tweens must use this instance.
    /// </summary>
    public static readonly PlainValueAccess Instance = new();

    public Vector4 Get(TweenValueKind kind, Delegate getter, object? target) => kind switch
    {
        TweenValueKind.Float => new Vector4(((Func<float>)getter)(), 0f, 0f, 0f),
        TweenValueKind.Vector2 => ValueAccess<object>.Widen(((Func<Vector2>)getter)()),
        TweenValueKind.Vector3 => new Vector4(((Func<Vector3>)getter)(), 0f),
        TweenValueKind.Color => ((Func<Color>)getter)().ToVector4(),
        TweenValueKind.Quaternion => ValueAccess<object>.QuaternionToVector(((Func<Quaternion>)getter)()),
        _ => default,
    };

    public void Set(TweenValueKind kind, Delegate setter, object? target, Vector4 value)
    {
        // The kind must match the delegate's real type, or the cast throws; an unlisted kind
        // writes nothing, just as Get returns zeros.
        switch (kind)
        {
            case TweenValueKind.Float: ((Action<float>)setter)(value.X); break;
            case TweenValueKind.Vector2: ((Action<Vector2>)setter)(new Vector2(value.X, value.Y)); break;
            case TweenValueKind.Vector3: ((Action<Vector3>)setter)(new Vector3(value.X, value.Y, value.Z)); break;
            case TweenValueKind.Color: ((Action<Color>)setter)(new Color(value.X, value.Y, value.Z, value.W)); break;
            case TweenValueKind.Quaternion: ((Action<Quaternion>)setter)(new Quaternion(value.X, value.Y, value.Z, value.W)); break;
        }
    }

    public long GetInt(Delegate getter, object? target) => ((Func<int>)getter)();

    /// <summary>
    /// The setter takes an int, so the long must already be within int range.
    /// </summary>
    public void SetInt(Delegate setter, object? target, long value) => ((Action<int>)setter)((int)value);
}
