using System.Numerics;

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
        var key = new RotationKey(time, Quaternion.Normalize(localRotation), interpolation);
        var i = _rotations.Count;
        while (i > 0 && _rotations[i - 1].Time > time)
        {
            i--;
        }

        _rotations.Insert(i, key);
        return this;
    }

    public TransformTrack Scale(float time, Vector3 localScale, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        InsertSorted(_scales, new VectorKey(time, localScale, interpolation));
        return this;
    }

    internal void Apply(Transform target, float time)
    {
        if (_positions.Count > 0)
        {
            target.LocalPosition = Sample(_positions, time);
        }

        if (_rotations.Count > 0)
        {
            target.LocalRotation = SampleRotation(time);
        }

        if (_scales.Count > 0)
        {
            target.LocalScale = Sample(_scales, time);
        }
    }

    private static void InsertSorted(List<VectorKey> keys, VectorKey key)
    {
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time)
        {
            i--;
        }

        keys.Insert(i, key);
    }

    private static Vector3 Sample(List<VectorKey> keys, float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var next = keys[i];
            if (time < next.Time)
            {
                var key = keys[i - 1];
                var f = Blend(key.Interpolation, key.Time, next.Time, time);
                return Vector3.Lerp(key.Value, next.Value, f);
            }
        }

        return keys[^1].Value;
    }

    private Quaternion SampleRotation(float time)
    {
        var keys = _rotations;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var next = keys[i];
            if (time < next.Time)
            {
                var key = keys[i - 1];
                var f = Blend(key.Interpolation, key.Time, next.Time, time);
                return Quaternion.Slerp(key.Value, next.Value, f);
            }
        }

        return keys[^1].Value;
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
