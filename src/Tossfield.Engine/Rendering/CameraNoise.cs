namespace Tossfield.Engine;

/// <summary>
/// The shake stage of a virtual camera: smooth, endless wobble of position and rotation, scaled by
/// <see cref="AmplitudeGain"/> (0 = still) and sped up by <see cref="FrequencyGain"/>. The base
/// amplitudes are small so a gain of a few units reads as a lively run, not an earthquake.
/// </summary>
public sealed class CameraNoise
{
    private float _time;

    public float AmplitudeGain { get; set; } = 1f;

    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Movement in camera space at gain 1, in world units.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.01f, 0.012f, 0f);

    /// <summary>Turning about the camera's x, y and z axes at gain 1, in degrees.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(0.12f, 0.1f, 0.06f);

    /// <summary>Wobbles per second at frequency gain 1.</summary>
    public float Frequency { get; set; } = 1.6f;

    /// <summary>Advances the noise and applies it to a pose.</summary>
    public CameraPose Apply(CameraPose pose, float deltaTime)
    {
        _time += deltaTime * FrequencyGain * Frequency;
        if (AmplitudeGain == 0f)
        {
            return pose;
        }

        var t = _time * 2f * MathF.PI;
        var k = AmplitudeGain;
        var offset = new Vector3(
            Wave(t, 1.00f, 0.0f) * PositionAmplitude.X,
            Wave(t, 1.31f, 1.7f) * PositionAmplitude.Y,
            Wave(t, 0.87f, 3.1f) * PositionAmplitude.Z) * k;
        var euler = new Vector3(
            Wave(t, 1.13f, 0.6f) * RotationAmplitude.X,
            Wave(t, 0.91f, 2.3f) * RotationAmplitude.Y,
            Wave(t, 1.47f, 4.2f) * RotationAmplitude.Z) * k;
        var rotation = pose.Rotation * Rotations.Euler(euler);
        return pose with { Position = pose.Position + Vector3.Transform(offset, pose.Rotation), Rotation = rotation };
    }

    // Two unrelated sines per axis so the wobble never visibly repeats.
    private static float Wave(float t, float rate, float phase) =>
        0.65f * MathF.Sin(t * rate + phase) + 0.35f * MathF.Sin(t * rate * 2.37f + phase * 1.9f);
}
