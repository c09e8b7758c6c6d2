namespace Tossfield.Engine;

/// <summary>
/// A fingerprint of a world's state: its simulated time and frame count, the position of the engine's random
/// numbers, and every object's name, activation and local pose (position, rotation, scale) in tree order, plus
/// whatever the game mixes in (its stored values). Two runs that did the same
/// thing give the same hash, so a replay can be checked against its recording.
/// </summary>
public static class WorldHasher
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Hash(World world, ulong extra = 0)
    {
        var h = Offset;
        h = Mix(h, extra);
        var clock = world.Clock;
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(clock.Time));
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(clock.UnscaledTime));
        h = Mix(h, (ulong)clock.FrameCount);
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(clock.TimeScale));
        var random = EngineRandom.State;
        h = Mix(h, (ulong)(uint)random.Seed);
        h = Mix(h, (ulong)random.Draws);
        foreach (var root in world.ActiveScene.Roots)
        {
            h = HashTree(h, root.Transform);
        }

        foreach (var root in world.PersistentScene.Roots)
        {
            h = HashTree(h, root.Transform);
        }

        return h;
    }

    public static ulong Mix(ulong h, ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (value >> (i * 8)) & 0xFF;
            h *= Prime;
        }

        return h;
    }

    public static ulong Mix(ulong h, string text)
    {
        foreach (var c in text)
        {
            h ^= c;
            h *= Prime;
        }

        return h;
    }

    private static ulong HashTree(ulong h, Transform t)
    {
        var o = t.SceneObject;
        h = Mix(h, o.Name);
        h = Mix(h, o.ActiveSelf ? 1UL : 0UL);
        var p = t.LocalPosition;
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(p.X)));
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(p.Y)));
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(p.Z)));
        var r = t.LocalRotation;

        // q and -q are the same rotation: hash the one with w >= 0.
        var sign = r.W < 0f ? -1f : 1f;
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(sign * r.X)));
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(sign * r.Y)));
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(sign * r.Z)));
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(sign * r.W)));
        var s = t.LocalScale;
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(s.X)));
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(s.Y)));
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(Quantize(s.Z)));
        for (var i = 0; i < t.ChildCount; i++)
        {
            h = HashTree(h, t.GetChild(i));
        }

        return h;
    }

    // Poses are compared to a thousandth (a millimetre) so the hash does not hinge on the last bit of a float;
    // adding zero turns -0 into +0.
    private static float Quantize(float v) => (MathF.Round(v * 1000f) / 1000f) + 0f;
}
