namespace Tossfield.Engine;

/// <summary>
/// The kick stage of a virtual camera: a push of the view that snaps out at once and settles back over
/// <see cref="SettleSeconds"/>. Pushes add up to at most <see cref="MaxStrength"/>, so a burst of them
/// stays a kick. Like the shake, it moves only the pose shown, never the virtual camera's transform.
/// </summary>
public sealed class CameraKick
{
    private float _strength;

    /// <summary>Movement in camera space at strength 1, in world units.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0f, -0.06f, -0.14f);

    /// <summary>Turning about the camera's x, y and z axes at strength 1, in degrees.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(-0.9f, 0f, 0.5f);

    /// <summary>Seconds the kick takes to fall to about a third.</summary>
    public float SettleSeconds { get; set; } = 0.09f;

    public float MaxStrength { get; set; } = 1.6f;

    /// <summary>What is left of the kicks so far: 0 when settled.</summary>
    public float Strength => _strength;

    /// <summary>Kicks the view by <paramref name="strength"/> (1 is one ordinary kick).</summary>
    public void Push(float strength = 1f) => _strength = MathF.Min(MaxStrength, _strength + MathF.Max(0f, strength));

    /// <summary>Settles at once.</summary>
    public void Clear() => _strength = 0f;

    /// <summary>Applies what is left of the kick to a pose and lets it settle by <paramref name="deltaTime"/>.</summary>
    public CameraPose Apply(CameraPose pose, float deltaTime)
    {
        if (_strength <= 0f)
        {
            return pose;
        }

        var k = _strength;
        var euler = RotationAmplitude * k;
        var shown = pose with
        {
            Position = pose.Position + Vector3.Transform(PositionAmplitude * k, pose.Rotation),
            Rotation = pose.Rotation * Rotations.Euler(euler),
        };
        _strength = SettleSeconds > 0f && deltaTime > 0f ? _strength * MathF.Exp(-deltaTime / SettleSeconds) : _strength;
        if (_strength < 0.01f)
        {
            _strength = 0f;
        }

        return shown;
    }
}
