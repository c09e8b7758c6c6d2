namespace Tossfield.Engine;

/// <summary>
/// A body moved by the physics step: velocity and spin, gravity, linear and angular drag, impulses, and
/// contact with the ground plane. A kinematic body is not simulated: it goes wherever its transform is
/// put (by animation, tweens or code). Each fixed step a dynamic body starts from its transform's
/// current pose, so code that moves the transform moves the body.
/// </summary>
public sealed class RigidBody : Behaviour, IRegistrationOrdered
{
    // Scratch for finding the colliders a body takes over; one per thread, as worlds may run side by side.
    [ThreadStatic]
    private static List<Collider>? _colliderBuffer;

    private readonly List<Collider> _colliders = new();
    private float _mass = 1f;
    private bool _kinematic;
    private PhysicsWorld? _physics;

    public float Mass
    {
        get => _mass;
        set => _mass = value > 1e-4f ? value : 1e-4f;
    }

    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>When set, the body ignores forces and gravity and keeps still unless its transform is moved; switching it on clears the velocity.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (value && !_kinematic)
            {
                Velocity = Vector3.Zero;
                AngularVelocity = Vector3.Zero;
            }

            var changed = _kinematic != value;
            _kinematic = value;
            if (changed)
            {
                _physics?.BodyKindChanged(this);
            }
        }
    }

    /// <summary>Slows the velocity by this fraction per second (0: none).</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Share of the downward speed kept when bouncing off the ground.</summary>
    public float Bounciness { get; set; } = 0.2f;

    /// <summary>How fast sliding on the ground stops (fraction of the sideways speed lost per second).</summary>
    public float Friction { get; set; } = 4f;

    /// <summary>The colliders that belong to this body (on its object and on children without a body of their own).</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>World position of the body (its transform's).</summary>
    public Vector3 Position => Transform.Position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic)
        {
            return;
        }

        Velocity += VelocityChange(force, mode);
    }

    /// <summary>Pushes at a world point; off the centre this also sets the body spinning.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic)
        {
            return;
        }

        var dv = VelocityChange(force, mode);
        Velocity += dv;
        var arm = worldPoint - Transform.Position;
        var radius = MathF.Max(0.05f, ApproximateRadius());

        // A solid sphere's inertia: the spin change is (arm × push) / (0.4 r²), with the mass already divided out.
        AngularVelocity += Vector3.Cross(arm, dv) / (0.4f * radius * radius);
    }

    /// <summary>Spins the body: an angular impulse (or change of angular velocity) in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic)
        {
            return;
        }

        var radius = MathF.Max(0.05f, ApproximateRadius());
        AngularVelocity += VelocityChange(torque, mode) / (0.4f * radius * radius);
    }

    internal void AttachCollider(Collider collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void DetachCollider(Collider collider) => _colliders.Remove(collider);

    /// <summary>Lowest world y of the body's colliders, or the body's position without colliders.</summary>
    internal float Bottom()
    {
        if (_colliders.Count == 0)
        {
            return Transform.Position.Y;
        }

        var bottom = float.PositiveInfinity;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsActiveAndEnabled && !c.IsTrigger)
            {
                bottom = MathF.Min(bottom, c.WorldShape.Bottom);
            }
        }

        return float.IsPositiveInfinity(bottom) ? Transform.Position.Y : bottom;
    }

    protected internal override void OnEnabled()
    {
        // Colliders enabled before this body found no body (or an outer one); claim those nearest to it.
        var found = _colliderBuffer ??= new List<Collider>();
        found.Clear();
        SceneObject.GetComponentsInChildren(found);
        for (var i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (c.IsActiveAndEnabled && c.GetComponentInParent<RigidBody>() == this)
            {
                c.AttachTo(this);
            }
        }

        found.Clear();
        PhysicsWorld.Of(SceneObject.World).Add(this);
    }

    protected internal override void OnDisabled()
    {
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            c.AttachTo(c.Transform.Parent?.SceneObject.GetComponentInParent<RigidBody>() is { } outer && outer != this && outer.IsActiveAndEnabled ? outer : null);
        }

        PhysicsWorld.Of(SceneObject.World).Remove(this);
    }

    /// <summary>The order this body joined its world's physics in.</summary>
    long IRegistrationOrdered.RegistrationOrder => RegistrationOrder;

    internal long RegistrationOrder { get; private set; }

    /// <summary>Joins (or, with null, leaves) a world's physics.</summary>
    internal void Join(PhysicsWorld? physics, long order)
    {
        _physics = physics;
        RegistrationOrder = order;
    }

    private Vector3 VelocityChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Impulse => v / _mass,
        ForceMode.VelocityChange => v,
        ForceMode.Acceleration => v * Time.FixedDeltaTime,
        _ => v * Time.FixedDeltaTime / _mass,
    };

    private float ApproximateRadius()
    {
        var r = 0f;
        for (var i = 0; i < _colliders.Count; i++)
        {
            ref readonly var s = ref _colliders[i].WorldShape;
            r = MathF.Max(r, (s.Max - s.Min).Length() * 0.5f);
        }

        return r > 0f ? r : 0.5f;
    }
}
