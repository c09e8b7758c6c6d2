/*
 * Blends colours from a key array that the constructors and SetKeys store as a sorted copy with at
 * least one key. Evaluate relies on both: it reads the first key unchecked and scans upwards for
 * the span around t.
 */
namespace Tossfield.Engine;

/// <summary>Colours blended along 0 to 1 between keys. Evaluating it does not allocate.</summary>
public sealed class Gradient
{
    private GradientKey[] _keys;

    public Gradient()
        : this(Color.White, Color.White)
    {
    }

    public Gradient(Color start, Color end)
    {
        _keys = new[] { new GradientKey(0f, start), new GradientKey(1f, end) };
    }

    public Gradient(params GradientKey[] keys)
    {
        _keys = Sorted(keys);
    }

    public static Gradient Constant(Color color) => new(color, color);

    public IReadOnlyList<GradientKey> Keys => _keys;

    public void SetKeys(params GradientKey[] keys) => _keys = Sorted(keys);

    /// <summary>The colour at <paramref name="t"/> (clamped to 0-1); before the first key its colour, after the last key its colour.</summary>
    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                // Here a.Time < t <= b.Time, as earlier spans were passed over. Keys at 0.2 and
                // 0.6 with t = 0.3 give 0.1 / 0.4, a quarter of the way.
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span);
            }
        }

        return keys[^1].Color;
    }

    private static GradientKey[] Sorted(GradientKey[] keys)
    {
        if (keys == null || keys.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        }

        // Sorting a clone leaves the caller's array untouched; keys with equal times may land in
        // either order.
        var copy = (GradientKey[])keys.Clone();
        Array.Sort(copy, (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}
