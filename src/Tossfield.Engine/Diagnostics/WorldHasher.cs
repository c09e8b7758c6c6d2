namespace Tossfield.Engine;

/// <summary>
/// A fingerprint of a world's state: every object's name, activation and pose, in tree order. Two runs
/// that did the same thing give the same hash, so a replay can be checked against its recording.
/// </summary>
public static class WorldHasher
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Hash(World world, ulong extra = 0)
    {
        var h = Offset;
        h = Mix(h, extra);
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
        for (var i = 0; i < t.ChildCount; i++)
        {
            h = HashTree(h, t.GetChild(i));
        }

        return h;
    }

    // Positions are compared to a millimetre so the hash does not hinge on the last bit of a float.
    private static float Quantize(float v) => MathF.Round(v * 1000f) / 1000f;
}
