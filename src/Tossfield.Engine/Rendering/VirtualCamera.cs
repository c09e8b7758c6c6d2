namespace Tossfield.Engine;

/// <summary>
/// A camera position the real camera can take: it may follow a target (keeping an offset) and look at a
/// target, and its optional <see cref="Noise"/> stage shakes the view. While it follows or looks, its own
/// transform is moved, so when it stops it stays where it was. The <see cref="CameraBrain"/> shows the
/// enabled virtual camera with the highest priority.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly WorldSlot<StampCounter> Stamps = new(static () => new StampCounter());
    private int _priority = 10;
    private CameraPose _state;

    /// <summary>Higher wins; among equals the one enabled or re-prioritised last.</summary>
    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority != value)
            {
                _priority = value;
                Stamp = ++Stamps.In(SceneObject.World).Last;
            }
        }
    }

    public Transform? Follow { get; set; }

    /// <summary>Kept between the follow target and the camera, in world axes (or the target's axes, see <see cref="OffsetInTargetSpace"/>).</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 3f, -6f);

    public bool OffsetInTargetSpace { get; set; }

    /// <summary>Seconds the follow takes to catch up about two thirds of the way; 0 sticks to the target.</summary>
    public float FollowDamping { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>Added to the look-at target's position, in world axes.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Vertical field of view in degrees given to the real camera while this one is live.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The shake stage; null for a steady camera.</summary>
    public CameraNoise? Noise { get; set; }

    /// <summary>The pose worked out in the last camera step, shake included.</summary>
    public CameraPose State => _state;

    internal int Stamp { get; private set; }

    /// <summary>Adds a shake stage if there is none and returns it.</summary>
    public CameraNoise AddNoise() => Noise ??= new CameraNoise();

    /// <summary>Moves to the follow target, turns to the look-at target and applies the shake.</summary>
    internal CameraPose UpdateState(float deltaTime)
    {
        var transform = Transform;
        var position = transform.Position;
        if (Follow != null && !Follow.SceneObject.IsDestroyed)
        {
            var target = Follow.Position + (OffsetInTargetSpace ? Follow.TransformDirection(FollowOffset) : FollowOffset);
            position = FollowDamping > 0f && deltaTime > 0f
                ? Vector3.Lerp(position, target, 1f - MathF.Exp(-deltaTime / FollowDamping))
                : target;
            transform.Position = position;
        }

        if (LookAt != null && !LookAt.SceneObject.IsDestroyed)
        {
            var dir = LookAt.Position + LookAtOffset - position;
            if (dir.LengthSquared() > 1e-10f)
            {
                transform.Rotation = Rotations.LookRotation(dir);
            }
        }

        var pose = new CameraPose(position, transform.Rotation, FieldOfView);
        _state = Noise != null ? Noise.Apply(pose, deltaTime) : pose;
        return _state;
    }

    protected internal override void OnEnabled()
    {
        Stamp = ++Stamps.In(SceneObject.World).Last;
        _state = new CameraPose(Transform.Position, Transform.Rotation, FieldOfView);
        RenderRegistry.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Remove(this);

    private sealed class StampCounter
    {
        public int Last;
    }
}
