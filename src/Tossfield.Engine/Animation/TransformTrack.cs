namespace Tossfield.Engine;

/// <summary>
/// The key poses of one transform in a clip: local position, rotation and scale keys, each kept in time
/// order. The transform is found by <see cref="Path"/> below the animator's object ("" is the object itself,
/// "Arm/Hand" a descendant).
/// </summary>
public sealed class TransformTrack
{
    private readonly List<VectorKey> _positions = new();
    private readonly List<RotationKey> _rotations = new();
    private readonly List<VectorKey> _scales = new();

    internal TransformTrack(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public IReadOnlyList<VectorKey> PositionKeys => _positions;

    public IReadOnlyList<RotationKey> RotationKeys => _rotations;

    public IReadOnlyList<VectorKey> ScaleKeys => _scales;

    public TransformTrack Position(float time, Vector3 localPosition, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        InsertSorted(_positions, new VectorKey(time, localPosition, interpolation));
        return this;
    }

    /// <summary>A rotation key from Euler angles in degrees.</summary>
    public TransformTrack Rotation(float time, Vector3 localEulerDegrees, KeyInterpolation interpolation = KeyInterpolation.Smooth) =>
        Rotation(time, Rotations.Euler(localEulerDegrees), interpolation);

    public TransformTrack Rotation(float time, Quaternion localRotation, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        InsertSorted(_rotations, new RotationKey(time, Quaternion.Normalize(localRotation), interpolation));
        return this;
    }

    public TransformTrack Scale(float time, Vector3 localScale, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        InsertSorted(_scales, new VectorKey(time, localScale, interpolation));
        return this;
    }

    /// <summary>Whether the keys of each channel are all the same value, bit for bit.</summary>
    public bool HoldsOneValue => AllSame(_positions) && AllSame(_rotations) && AllSame(_scales);

    private static bool AllSame(List<VectorKey> keys)
    {
        for (var i = 1; i < keys.Count; i++)
        {
            if (!SameBits(keys[i].Value, keys[0].Value))
            {
                return false;
            }
        }

        return true;
    }

    private static bool AllSame(List<RotationKey> keys)
    {
        for (var i = 1; i < keys.Count; i++)
        {
            var a = keys[i].Value;
            var b = keys[0].Value;
            if (!SameBits(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) || BitConverter.SingleToInt32Bits(a.W) != BitConverter.SingleToInt32Bits(b.W))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    internal void Apply(Transform target, float time)
    {
        if (_positions.Count > 0)
        {
            target.LocalPosition = Sample(_positions, time);
        }

        if (_rotations.Count > 0)
        {
            target.LocalRotation = SampleRotation(_rotations, time);
        }

        if (_scales.Count > 0)
        {
            target.LocalScale = Sample(_scales, time);
        }
    }

    private static void InsertSorted<TKey>(List<TKey> keys, TKey key)
        where TKey : struct, ITimedKey
    {
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time)
        {
            i--;
        }

        keys.Insert(i, key);
    }

    private static Vector3 Sample(List<VectorKey> keys, float time) =>
        Locate(keys, time, out var next, out var f) ? Vector3.Lerp(keys[next - 1].Value, keys[next].Value, f) : keys[next].Value;

    private static Quaternion SampleRotation(List<RotationKey> keys, float time) =>
        Locate(keys, time, out var next, out var f) ? Quaternion.Slerp(keys[next - 1].Value, keys[next].Value, f) : keys[next].Value;

    /// <summary>
    /// True when <paramref name="time"/> falls between two keys: <paramref name="next"/> is the later one and
    /// <paramref name="blend"/> how far to go towards it. False before the first key or after the last, with
    /// <paramref name="next"/> the key to hold.
    /// </summary>
    private static bool Locate<TKey>(List<TKey> keys, float time, out int next, out float blend)
        where TKey : struct, ITimedKey
    {
        blend = 0f;
        if (time <= keys[0].Time)
        {
            next = 0;
            return false;
        }

        for (next = 1; next < keys.Count; next++)
        {
            var later = keys[next];
            if (time < later.Time)
            {
                var key = keys[next - 1];
                blend = Blend(key.Interpolation, key.Time, later.Time, time);
                return true;
            }
        }

        next = keys.Count - 1;
        return false;
    }

    private static float Blend(KeyInterpolation interpolation, float from, float to, float time)
    {
        var span = to - from;
        var f = span <= 0f ? 1f : (time - from) / span;
        return interpolation switch
        {
            KeyInterpolation.Constant => 0f,
            KeyInterpolation.Linear => f,
            _ => f * f * (3f - 2f * f),
        };
    }
}
