using System.Numerics;

namespace Tossfield.Engine;

/// <summary>
/// The engine's random numbers. One seeded generator for the whole process, so a run can be reproduced
/// from its seed. The generator's position is its seed and the number of draws taken since, which is what
/// <see cref="State"/> reports (a seeded generator's inner state is not readable).
/// </summary>
public static class EngineRandom
{
    private static Random _random = new(0);
    private static int _seed;
    private static long _draws;

    static EngineRandom()
    {
        StaticReset.Register(() => Seed(0));
    }

    /// <summary>The seed and the draws taken since seeding: equal states give equal numbers from here on.</summary>
    public static (int Seed, long Draws) State => (_seed, _draws);

    public static void Seed(int seed)
    {
        _random = new Random(seed);
        _seed = seed;
        _draws = 0;
    }

    /// <summary>An integer in [min, max); returns min when max is not above it.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        _draws++;
        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        _draws++;
        return minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value
    {
        get
        {
            _draws++;
            return (float)_random.NextDouble();
        }
    }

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
