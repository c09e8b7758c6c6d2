namespace Tossfield.Engine;

/// <summary>
/// The current world's random numbers. One seeded generator per world, so a run can be reproduced
/// from its seed. The generator's position is its seed and the number of draws taken since, which is what
/// <see cref="State"/> reports (a seeded generator's inner state is not readable).
/// </summary>
public static class EngineRandom
{
    private static readonly WorldSlot<Generator> Slot = new(static () => new Generator());

    /// <summary>The seed and the draws taken since seeding: equal states give equal numbers from here on.</summary>
    public static (int Seed, long Draws) State
    {
        get
        {
            var g = Slot.Current;
            return (g.Seed, g.Draws);
        }
    }

    public static void Seed(int seed)
    {
        var g = Slot.Current;
        g.Random = new Random(seed);
        g.Seed = seed;
        g.Draws = 0;
    }

    /// <summary>An integer in [min, max); returns min when max is not above it.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var g = Slot.Current;
        g.Draws++;
        return g.Random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        var g = Slot.Current;
        g.Draws++;
        return minInclusive + (float)g.Random.NextDouble() * (maxInclusive - minInclusive);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value
    {
        get
        {
            var g = Slot.Current;
            g.Draws++;
            return (float)g.Random.NextDouble();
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

    private sealed class Generator
    {
        public Random Random = new(0);
        public int Seed;
        public long Draws;
    }
}
