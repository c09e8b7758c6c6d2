using System.Numerics;

namespace Tossfield.Engine;

/// <summary>
/// The engine's random numbers. One seeded generator for the whole process, so a run can be reproduced
/// from its seed.
/// </summary>
public static class EngineRandom
{
    private static Random _random = new(0);

    static EngineRandom()
    {
        StaticReset.Register(() => _random = new Random(0));
    }

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max); returns min when max is not above it.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        return minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = InsideUnitSphere;
                var len = p.Length();
                if (len > 1e-4f)
                {
                    return p / len;
                }
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }
}
