using System.Numerics;

namespace Tossfield.Engine;

/// <summary>
/// The current world's random numbers. One seeded generator per world, so a run can be reproduced
/// from its seed.
/// </summary>
public static class EngineRandom
{
    private static readonly WorldSlot<State> Slot = new(static () => new State());

    private static State S => Slot.Current;

    public static void Seed(int seed) => S.Random = new Random(seed);

    /// <summary>An integer in [min, max); returns min when max is not above it.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        return S.Random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        return minInclusive + (float)S.Random.NextDouble() * (maxInclusive - minInclusive);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)S.Random.NextDouble();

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

    private sealed class State
    {
        public Random Random = new(0);
    }
}
