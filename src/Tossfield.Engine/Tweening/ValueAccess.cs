/*
 * Casts a value tween's untyped delegates back to their typed forms and calls them, with a Vector4
 * carrying each kind except integers. `Tweens` stores the shared instance in the core beside the
 * delegates, so value kind, delegate type and target type must agree or a cast throws.
 */
namespace Tossfield.Engine;

/// <summary>The getter and setter calls of value tweens whose target is a <typeparamref name="T"/>.</summary>
internal sealed class ValueAccess<T> : IValueAccess
    where T : class
{
    /// <summary>
    /// Holds no state, so one instance per `T` serves each tween on that type without allocating
    /// again.
    /// </summary>
    public static readonly ValueAccess<T> Instance = new();

    /// <summary>
    /// Components the kind lacks are zero; `Int` yields a zero vector without calling the getter.
    /// </summary>
    public Vector4 Get(TweenValueKind kind, Delegate getter, object? target)
    {
        var t = (T)target!;
        return kind switch
        {
            TweenValueKind.Float => new Vector4(((Func<T, float>)getter)(t), 0f, 0f, 0f),
            TweenValueKind.Vector2 => Widen(((Func<T, Vector2>)getter)(t)),
            TweenValueKind.Vector3 => new Vector4(((Func<T, Vector3>)getter)(t), 0f),
            TweenValueKind.Color => ((Func<T, Color>)getter)(t).ToVector4(),
            TweenValueKind.Quaternion => QuaternionToVector(((Func<T, Quaternion>)getter)(t)),
            _ => default,
        };
    }

    /// <summary>
    /// A kind with no case, such as `Int`, calls nothing.
    /// </summary>
    public void Set(TweenValueKind kind, Delegate setter, object? target, Vector4 value)
    {
        var t = (T)target!;
        switch (kind)
        {
            case TweenValueKind.Float: ((Action<T, float>)setter)(t, value.X); break;
            case TweenValueKind.Vector2: ((Action<T, Vector2>)setter)(t, new Vector2(value.X, value.Y)); break;
            case TweenValueKind.Vector3: ((Action<T, Vector3>)setter)(t, new Vector3(value.X, value.Y, value.Z)); break;
            case TweenValueKind.Color: ((Action<T, Color>)setter)(t, new Color(value.X, value.Y, value.Z, value.W)); break;
            // Components pass through without normalising.
            case TweenValueKind.Quaternion: ((Action<T, Quaternion>)setter)(t, new Quaternion(value.X, value.Y, value.Z, value.W)); break;
        }
    }

    /// <summary>
    /// Integers bypass Vector4 because a float would turn 16777217 into 16777216.
    /// </summary>
    public long GetInt(Delegate getter, object? target) => ((Func<T, int>)getter)((T)target!);

    /// <summary>
    /// The value must fit an int; unchecked, 2147483648 would arrive as -2147483648.
    /// </summary>
    public void SetInt(Delegate setter, object? target, long value) => ((Action<T, int>)setter)((T)target!, (int)value);

    internal static Vector4 Widen(Vector2 v) => new(v.X, v.Y, 0f, 0f);

    internal static Vector4 QuaternionToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
