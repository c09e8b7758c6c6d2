/*
 * Holds one growth step as an immutable operand and operation: Apply passes a running value
 * through the step, while the operators, Equals and the hash all rest on the same two fields.
 */
namespace CpiTemplate;

/// <summary>One step of an upgrade's growth chain.</summary>
public readonly struct ValueModifier : IEquatable<ValueModifier>
{
    public readonly float Value;
    public readonly ValueModifierType Modifier;

    public ValueModifier(float value, ValueModifierType modType)
    {
        Value = value;
        Modifier = modType;
    }

    public static bool operator ==(ValueModifier a, ValueModifier b) => a.Equals(b);

    public static bool operator !=(ValueModifier a, ValueModifier b) => !a.Equals(b);

    /// <summary>Applies this step to <paramref name="value"/> in single precision.</summary>
    public float Apply(float value)
    {
        switch (Modifier)
        {
            case ValueModifierType.Percent:
                // Value is a percentage change, not a factor: 25 turns 80 into 80 × 1.25 = 100,
                // and 0 leaves it unchanged.
                return value * ((Value / 100f) + 1f);
            case ValueModifierType.Multiply:
                return value * Value;
            case ValueModifierType.Sum:
                return value + Value;
            default:
                return value;
        }
    }

    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to NaN, so a step equals its own copy whatever
    /// it holds.
    /// </summary>
    public bool Equals(ValueModifier other) => Value.Equals(other.Value) && Modifier == other.Modifier;

    public override bool Equals(object? obj) => obj is ValueModifier other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Value, Modifier);

    public override string ToString() => Modifier + " " + Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
