using System.Globalization;

namespace CpiTemplate;

/// <summary>
/// A number held as a single-precision mantissa (<see cref="Prefix"/>, magnitude in [1, 10), zero for zero)
/// and a decimal exponent (<see cref="Power"/>), for values far beyond what a float can count. Operators
/// return new objects, except where an operand is so much larger that the other cannot change it.
/// </summary>
public sealed class ScientificFloat : IObservableModel
{
    private const string PrefixTooSmallMessage = "Prefix of a scientific expression should be higher than 1!";

    // Operands further apart than this many decimal places cannot change each other in single precision.
    private const int AdditionPowerGap = 30;

    [RecordField]
    private float _prefix;

    [RecordField]
    private int _power;

    public ScientificFloat()
    {
    }

    public ScientificFloat(float prefix, int power)
    {
        if (prefix == 0f)
        {
            return;
        }

        var magnitude = MathF.Abs(prefix);
        if (magnitude >= 10f || magnitude < 1f)
        {
            var shift = (int)MathF.Log10(magnitude);
            magnitude /= MathF.Pow(10f, shift);
            power += shift;
        }

        // The shift is truncated toward zero, so a magnitude below 1 that is not an exact power of ten
        // (0.5) stays below 1.
        if (magnitude < 1f)
        {
            throw new ArgumentException(PrefixTooSmallMessage, nameof(prefix));
        }

        _prefix = prefix >= 0f ? magnitude : -magnitude;
        _power = power;
    }

    public event Action? PropertyChanged;

    public static ScientificFloat Zero => new();

    public static ScientificFloat MaxValue => new(9.99999f, int.MaxValue);

    /// <summary>The smallest positive magnitude (not the most negative value).</summary>
    public static ScientificFloat MinValue => new(9.99999f, int.MinValue);

    /// <summary>The mantissa. Writing does not renormalize.</summary>
    public float Prefix
    {
        get => _prefix;
        set
        {
            if (_prefix.Equals(value))
            {
                return;
            }

            _prefix = value;
            PropertyChanged?.Invoke();
        }
    }

    /// <summary>The decimal exponent. Writing does not renormalize.</summary>
    public int Power
    {
        get => _power;
        set
        {
            if (_power == value)
            {
                return;
            }

            _power = value;
            PropertyChanged?.Invoke();
        }
    }

    public static implicit operator ScientificFloat(float value) => value.Scientify();

    public static implicit operator ScientificFloat(int value) => ((decimal)value).Scientify();

    public static implicit operator ScientificFloat(ulong value) => ((decimal)value).Scientify();

    public static implicit operator ScientificFloat(decimal value) => value.Scientify();

    public static implicit operator ScientificFloat(double value) => value.Scientify();

    public static explicit operator double(ScientificFloat value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var d = Math.Pow(10d, value._power) * value._prefix;
        if (double.IsInfinity(d))
        {
            EngineLog.Error(value + " cannot be converted to double. Overflow");
            return 0d;
        }

        return d;
    }

    public static explicit operator ulong(ScientificFloat value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var d = Math.Pow(10d, value._power) * value._prefix;
        if (double.IsInfinity(d))
        {
            EngineLog.Error(value + " cannot be converted to ulong. Overflow");
            return 0UL;
        }

        // A negative amount keeps the bit pattern of its signed value.
        return d < 0d ? unchecked((ulong)(long)d) : (ulong)d;
    }

    public static ScientificFloat operator +(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (PowerGap(a, b) <= AdditionPowerGap)
        {
            return AddInternal(a._prefix, b._prefix, a._power, b._power);
        }

        return a > b ? a : b;
    }

    public static ScientificFloat operator -(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var farApart = PowerGap(a, b) > AdditionPowerGap;
        if (farApart && a >= b)
        {
            return a;
        }

        if (farApart && a < b)
        {
            return new ScientificFloat(-b._prefix, b._power);
        }

        return AddInternal(a._prefix, -b._prefix, a._power, b._power);
    }

    public static ScientificFloat operator *(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a._prefix == 0f || b._prefix == 0f)
        {
            return Zero;
        }

        return MultiplyInternal(a._prefix, b._prefix, a._power, b._power);
    }

    public static ScientificFloat operator /(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a._prefix == 0f)
        {
            return Zero;
        }

        if (b._prefix == 0f)
        {
            throw new DivideByZeroException();
        }

        // 10 / prefix keeps the divisor's mantissa in (1, 10]; the extra -1 moves that ten into the power.
        // The largest power would overflow when a negative exponent is negated and added to it.
        var bPower = a._power == int.MaxValue && b._power < 0 ? -1 : unchecked(-b._power - 1);
        return MultiplyInternal(a._prefix, 10f / b._prefix, a._power, bPower);
    }

    public static bool operator ==(ScientificFloat? a, ScientificFloat? b)
    {
        if (a is null)
        {
            return b is null;
        }

        if (b is null)
        {
            return false;
        }

        if (a._prefix == 0f && b._prefix == 0f)
        {
            return true;
        }

        return a._power == b._power && a._prefix == b._prefix;
    }

    public static bool operator !=(ScientificFloat? a, ScientificFloat? b) => !(a == b);

    /// <summary>Compares the power first, so the order is numeric for values that are not negative.</summary>
    public static bool operator >(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a._power > b._power || (a._power == b._power && a._prefix > b._prefix);
    }

    public static bool operator <(ScientificFloat a, ScientificFloat b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a._power < b._power || (a._power == b._power && a._prefix < b._prefix);
    }

    public static bool operator >=(ScientificFloat a, ScientificFloat b) => a == b || a > b;

    public static bool operator <=(ScientificFloat a, ScientificFloat b) => a == b || a < b;

    public static ScientificFloat Max(ScientificFloat a, ScientificFloat b) => a > b ? a : b;

    public static ScientificFloat Min(ScientificFloat a, ScientificFloat b) => a > b ? b : a;

    public override bool Equals(object? obj) => obj is ScientificFloat other && this == other;

    public override int GetHashCode() => _prefix == 0f ? 0 : HashCode.Combine(_prefix, _power);

    /// <summary>For example 1.5E+3, 2E-4, 0E+0.</summary>
    public override string ToString()
    {
        var prefix = _prefix.ToString(CultureInfo.CurrentCulture);
        var power = _power.ToString(CultureInfo.CurrentCulture);
        return _power < 0 ? prefix + "E" + power : prefix + "E+" + power;
    }

    /// <summary>A value at or beyond the largest finite float becomes ±9.99.</summary>
    internal static float ClampPrefix(float prefix)
    {
        if (prefix >= float.MaxValue)
        {
            return 9.99f;
        }

        if (prefix <= -float.MaxValue)
        {
            return -9.99f;
        }

        return prefix;
    }

    private static ScientificFloat AddInternal(float aPrefix, float bPrefix, int aPower, int bPower)
    {
        var lowest = Math.Min(aPower, bPower);
        var p = ClampPrefix(MathF.Pow(10f, aPower - lowest) * aPrefix);
        var q = ClampPrefix(MathF.Pow(10f, bPower - lowest) * bPrefix);
        var sum = p + q;
        if (sum == 0f)
        {
            return Zero;
        }

        var digits = (int)Math.Floor(Math.Log10(Math.Abs(sum)));
        return new ScientificFloat(ClampPrefix(sum / MathF.Pow(10f, digits)), lowest + digits);
    }

    private static ScientificFloat MultiplyInternal(float aPrefix, float bPrefix, int aPower, int bPower)
    {
        var product = aPrefix * bPrefix;
        var digits = (int)MathF.Log10(MathF.Abs(product));
        return new ScientificFloat(ClampPrefix(product / MathF.Pow(10f, digits)), unchecked(aPower + bPower + digits));
    }

    private static long PowerGap(ScientificFloat a, ScientificFloat b) => Math.Abs((long)a._power - b._power);
}
