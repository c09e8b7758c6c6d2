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
    private Vector3 _lookPoint;
    private bool _hasLookPoint;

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

    /// <summary>
    /// How much of the follow target's position, along each world axis, the camera goes with: 1 follows it
    /// fully, 0.5 moves half as far from the world's origin, 0 keeps the axis at the offset alone.
    /// </summary>
    public Vector3 FollowWeight { get; set; } = Vector3.One;

    /// <summary>Damping in seconds along each world axis; an axis takes the larger of this and <see cref="FollowDamping"/>.</summary>
    public Vector3 FollowAxisDamping { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>Added to the look-at target's position, in world axes.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>How much of the look-at target's position, along each world axis, the camera looks towards (see <see cref="FollowWeight"/>).</summary>
    public Vector3 LookAtWeight { get; set; } = Vector3.One;

    /// <summary>Seconds the point looked at takes to catch up about two thirds of the way; 0 turns at once.</summary>
    public float LookAtDamping { get; set; }

    /// <summary>Vertical field of view in degrees given to the real camera while this one is live.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The shake stage; null for a steady camera.</summary>
    public CameraNoise? Noise { get; set; }

    /// <summary>The kick stage; null for a camera that is never kicked.</summary>
    public CameraKick? Kick { get; set; }

    /// <summary>Whether the shake and the kicks are shown; off, the view stays steady (a player's setting).</summary>
    public bool ShakeEnabled { get; set; } = true;

    /// <summary>The pose worked out in the last camera step, shake included.</summary>
    public CameraPose State => _state;

    internal int Stamp { get; private set; }

    /// <summary>Adds a shake stage if there is none and returns it.</summary>
    public CameraNoise AddNoise() => Noise ??= new CameraNoise();

    /// <summary>Adds a kick stage if there is none and returns it.</summary>
    public CameraKick AddKick() => Kick ??= new CameraKick();

    /// <summary>Moves to the follow target, turns to the look-at target and applies the shake and the kick.</summary>
    internal CameraPose UpdateState(float deltaTime)
    {
        var transform = Transform;
        var position = transform.Position;
        if (Follow != null && !Follow.SceneObject.IsDestroyed)
        {
            var target = (Follow.Position * FollowWeight) + (OffsetInTargetSpace ? Follow.TransformDirection(FollowOffset) : FollowOffset);
            position = new Vector3(
                Ease(position.X, target.X, MathF.Max(FollowDamping, FollowAxisDamping.X), deltaTime),
                Ease(position.Y, target.Y, MathF.Max(FollowDamping, FollowAxisDamping.Y), deltaTime),
                Ease(position.Z, target.Z, MathF.Max(FollowDamping, FollowAxisDamping.Z), deltaTime));
            transform.Position = position;
        }

        if (LookAt != null && !LookAt.SceneObject.IsDestroyed)
        {
            var point = (LookAt.Position * LookAtWeight) + LookAtOffset;
            _lookPoint = _hasLookPoint && LookAtDamping > 0f && deltaTime > 0f
                ? Vector3.Lerp(_lookPoint, point, 1f - MathF.Exp(-deltaTime / LookAtDamping))
                : point;
            _hasLookPoint = true;
            var dir = _lookPoint - position;
            if (dir.LengthSquared() > 1e-10f)
            {
                transform.Rotation = Rotations.LookRotation(dir);
            }
        }
        else
        {
            _hasLookPoint = false;
        }

        var pose = new CameraPose(position, transform.Rotation, FieldOfView);
        if (ShakeEnabled)
        {
            pose = Noise != null ? Noise.Apply(pose, deltaTime) : pose;
            pose = Kick != null ? Kick.Apply(pose, deltaTime) : pose;
        }
        else
        {
            Kick?.Clear();
        }

        _state = pose;
        return _state;
    }

    private static float Ease(float from, float to, float damping, float deltaTime) =>
        damping > 0f && deltaTime > 0f ? from + ((to - from) * (1f - MathF.Exp(-deltaTime / damping))) : to;

    protected internal override void OnEnabled()
    {
        Stamp = ++Stamps.In(SceneObject.World).Last;
        _hasLookPoint = false;
        _state = new CameraPose(Transform.Position, Transform.Rotation, FieldOfView);
        RenderRegistry.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Remove(this);

    private sealed class StampCounter
    {
        public int Last;
    }
}
