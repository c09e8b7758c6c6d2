namespace Tossfield.Game.Content;

/// <summary>Swings the character's legs in step with how fast it moves forward; still when it stands.</summary>
public sealed class RunnerStride : Behaviour
{
    private const float StrideDegrees = 38f;

    /// <summary>Leg swings per unit of forward travel (radians per world unit).</summary>
    private const float StepsPerUnit = 2.4f;

    /// <summary>The speed at which the stride reaches its full swing.</summary>
    private const float FullSpeed = 4f;

    private Vector3 _lastPosition;
    private float _phase;
    private float _swing;
    private bool _hasLast;

    public Transform? LeftLeg { get; set; }

    public Transform? RightLeg { get; set; }

    protected override void OnUpdate()
    {
        var position = Transform.Position;
        var dt = Time.DeltaTime;
        var travel = _hasLast ? MathF.Abs(position.Z - _lastPosition.Z) : 0f;
        _lastPosition = position;
        _hasLast = true;
        if (dt <= 0f)
        {
            return;
        }

        var onGround = position.Y < 0.3f;
        var speed = travel / dt;
        var target = onGround ? Math.Clamp(speed / FullSpeed, 0f, 1f) : 0.35f;
        _swing += (target - _swing) * Math.Clamp(dt * 10f, 0f, 1f);
        _phase += travel * StepsPerUnit;
        if (_phase > MathF.Tau)
        {
            _phase -= MathF.Tau;
        }

        var angle = MathF.Sin(_phase) * StrideDegrees * _swing;
        if (LeftLeg != null)
        {
            LeftLeg.LocalRotation = Rotations.Euler(angle, 0f, 0f);
        }

        if (RightLeg != null)
        {
            RightLeg.LocalRotation = Rotations.Euler(-angle, 0f, 0f);
        }
    }

    protected override void OnEnabled() => _hasLast = false;
}
