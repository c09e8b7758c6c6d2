using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tossfield.Engine;

/// <summary>
/// A ragdoll: the rigid bodies of a character's body parts, driven by a <see cref="Mode"/> and a
/// <see cref="State"/>. Disabled and kinematic: the parts are kinematic and follow the animation.
/// Active and alive: the parts are simulated without gravity and sprung back to the pose they had when
/// the rig became active, so a push makes the body flinch and recover; the animator is paused meanwhile.
/// Dead: gravity on, no springs, the parts only kept joined to the part they hang on, so a flung body
/// tumbles limply and lands on the ground plane. A part is joined at its own origin (where a limb's
/// shoulder or hip is): that point stays where it sat on the part it hangs on, and pulling on it turns that
/// part too, so limbs swing from their joints instead of drifting round the body. Parts are collected from
/// the children at start unless added by hand.
/// </summary>
public sealed class BodyRig : Behaviour, IRegistrationOrdered
{
    private readonly List<RigidBody> _parts = new();
    private readonly List<int> _anchors = new();
    private readonly List<Vector3> _jointOffsets = new();
    private readonly List<Vector3> _poseOffsets = new();
    private readonly List<Quaternion> _poseRotations = new();
    private readonly List<Vector3> _restDirections = new();

    // The step's scratch copies of the parts' poses, velocities and what stays fixed through the step.
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private Vector3[] _velocities = [];
    private Vector3[] _spins = [];
    private float[] _inverseMasses = [];
    private bool[] _enabled = [];
    private bool[] _joined = [];
    private bool _collected;
    private RigMode _mode;
    private RigState _state;
    private bool _animatorPaused;
    private PhysicsWorld? _physics;

    public IReadOnlyList<RigidBody> Parts => _parts;

    /// <summary>An animator that poses the parts; paused while the parts are simulated.</summary>
    public Animator? Animator { get; set; }

    /// <summary>Spring pulling a live active part back to its pose, per second.</summary>
    public float Stiffness { get; set; } = 40f;

    /// <summary>Damping of that spring, per second.</summary>
    public float Damping { get; set; } = 8f;

    /// <summary>Passes of the distance constraints per step.</summary>
    public int Iterations { get; set; } = 4;

    public RigMode Mode
    {
        get => _mode;
        set
        {
            EnsureParts();
            if (value == RigMode.Active && _mode != RigMode.Active)
            {
                CapturePose();
            }

            var changed = _mode != value;
            _mode = value;
            ApplyMode();
            if (changed)
            {
                _physics?.RigModeChanged(this);
            }
        }
    }

    public RigState State
    {
        get => _state;
        set
        {
            _state = value;
            ApplyMode();
        }
    }

    public bool IsDead => _state == RigState.Dead;

    /// <summary>Adds a part hanging on <paramref name="anchor"/> (null for the root part); the current distance between them is kept.</summary>
    public void AddPart(RigidBody part, RigidBody? anchor = null)
    {
        ArgumentNullException.ThrowIfNull(part);
        _collected = true;
        if (_parts.Contains(part))
        {
            return;
        }

        var anchorIndex = anchor == null ? -1 : _parts.IndexOf(anchor);
        _parts.Add(part);
        _anchors.Add(anchorIndex);
        _jointOffsets.Add(anchorIndex < 0 ? Vector3.Zero : Vector3.Transform(part.Transform.Position - anchor!.Transform.Position, Quaternion.Conjugate(anchor.Transform.Rotation)));
        var toAnchor = anchorIndex < 0 ? Vector3.Zero : anchor!.Transform.Position - part.Transform.Position;
        _restDirections.Add(toAnchor.LengthSquared() > 1e-10f ? part.Transform.InverseTransformDirection(Vector3.Normalize(toAnchor)) : Vector3.Zero);
        _poseOffsets.Add(default);
        _poseRotations.Add(Quaternion.Identity);

        // The step's scratch copies of the poses get their room now, not on the first simulated step.
        EnsureScratch(_parts.Count);
        ApplyMode();
    }

    /// <summary>Kills the rig: the same as setting <see cref="State"/> to dead, with the parts simulated.</summary>
    public void GoLimp()
    {
        _state = RigState.Dead;
        Mode = RigMode.Active;
    }

    protected internal override void OnStarted()
    {
        EnsureParts();
        ApplyMode();
    }

    /// <summary>The order this rig joined its world's physics in.</summary>
    long IRegistrationOrdered.RegistrationOrder => RegistrationOrder;

    internal long RegistrationOrder { get; private set; }

    /// <summary>Joins (or, with null, leaves) a world's physics.</summary>
    internal void Join(PhysicsWorld? physics, long order)
    {
        _physics = physics;
        RegistrationOrder = order;
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(SceneObject.World).Add(this);

    protected internal override void OnDisabled() => PhysicsWorld.Of(SceneObject.World).Remove(this);

    /// <summary>Springs live active parts towards their pose relative to the rig's object.</summary>
    internal void PullTowardsPose(float dt)
    {
        if (_mode != RigMode.Active || _state == RigState.Dead)
        {
            return;
        }

        var root = Transform;
        var k = Stiffness;
        var c = Damping;
        for (var i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            if (!part.IsActiveAndEnabled || part.IsKinematic)
            {
                continue;
            }

            var target = root.TransformPoint(_poseOffsets[i]);
            var error = target - part.Transform.Position;
            part.Velocity += (error * k - part.Velocity * c) * dt;

            var targetRotation = root.Rotation * _poseRotations[i];
            var delta = targetRotation * Quaternion.Conjugate(part.Transform.Rotation);
            if (delta.W < 0f)
            {
                delta = -delta;
            }

            var axisAngle = new Vector3(delta.X, delta.Y, delta.Z) * 2f;
            part.AngularVelocity += (axisAngle * k - part.AngularVelocity * c) * dt;
        }
    }

    /// <summary>
    /// Moves each part's joint (its origin) back onto the spot where it sat on the part it hangs on
    /// (position-based, with matching velocity changes). The correction is shared by mass, and the share of
    /// the part hung on also turns it round its centre, as a pull at that spot would, so a body folds and
    /// tumbles at its joints. Dead limbs are then swung to point at the part they hang on as they did at
    /// rest. Works on copies of the poses and writes them back parents first, because moving a parent
    /// transform would drag its child parts along.
    /// </summary>
    internal void KeepPartsTogether(float dt)
    {
        if (_mode != RigMode.Active || _parts.Count == 0)
        {
            return;
        }

        var n = _parts.Count;
        EnsureScratch(n);
        var parts = CollectionsMarshal.AsSpan(_parts);
        var anchors = CollectionsMarshal.AsSpan(_anchors);
        var jointOffsets = CollectionsMarshal.AsSpan(_jointOffsets);
        var positions = _positions.AsSpan(0, n);
        var rotations = _rotations.AsSpan(0, n);
        var velocities = _velocities.AsSpan(0, n);
        var spins = _spins.AsSpan(0, n);
        var inverseMasses = _inverseMasses.AsSpan(0, n);
        var enabled = _enabled.AsSpan(0, n);
        var joined = _joined.AsSpan(0, n);

        // Nothing below switches a part, changes its mass or reads its velocity from the body: they are read
        // once, and the velocities are worked on in place and written back, each in the same order as before.
        for (var i = 0; i < n; i++)
        {
            var part = parts[i];
            var t = part.Transform;
            positions[i] = t.Position;
            rotations[i] = t.Rotation;
            velocities[i] = part.Velocity;
            spins[i] = part.AngularVelocity;
            inverseMasses[i] = part.IsKinematic ? 0f : 1f / part.Mass;
            enabled[i] = part.IsActiveAndEnabled;
        }

        for (var i = 0; i < n; i++)
        {
            var anchorIndex = anchors[i];
            joined[i] = anchorIndex >= 0 && enabled[i] && enabled[anchorIndex];
        }

        for (var pass = 0; pass < Iterations; pass++)
        {
            // A pass that moved nothing leaves the parts as they were, so every later pass would do the same.
            var moved = false;
            for (var i = 0; i < n; i++)
            {
                if (!joined[i])
                {
                    continue;
                }

                var anchorIndex = anchors[i];
                var lever = Vector3.Transform(jointOffsets[i], rotations[anchorIndex]);
                var d = positions[i] - (positions[anchorIndex] + lever);
                var len = d.Length();
                if (len < 1e-5f)
                {
                    continue;
                }

                var normal = d / len;
                var wa = inverseMasses[anchorIndex];
                var wb = inverseMasses[i];

                // The part hung on turns as a solid ball would under a pull at the joint (inertia 0.4 m r²).
                var leverLengthSquared = lever.LengthSquared();
                var inverseInertia = wa > 0f && leverLengthSquared > 1e-8f ? wa / (0.4f * leverLengthSquared) : 0f;
                var turnArm = Vector3.Cross(lever, normal);
                var w = wa + wb + inverseInertia * turnArm.LengthSquared();
                if (w <= 0f)
                {
                    continue;
                }

                var impulse = normal * (len / w);
                moved = true;
                if (wb > 0f)
                {
                    positions[i] -= impulse * wb;
                    velocities[i] -= impulse * wb / dt * 0.5f;
                }

                if (wa > 0f)
                {
                    positions[anchorIndex] += impulse * wa;
                    velocities[anchorIndex] += impulse * wa / dt * 0.5f;
                    var turn = Vector3.Cross(lever, impulse) * inverseInertia;
                    rotations[anchorIndex] = Turned(rotations[anchorIndex], turn);
                    spins[anchorIndex] += turn / dt * 0.5f;
                }
            }

            if (!moved)
            {
                break;
            }
        }

        if (_state == RigState.Dead)
        {
            var restDirections = CollectionsMarshal.AsSpan(_restDirections);
            for (var i = 0; i < n; i++)
            {
                var anchorIndex = anchors[i];
                if (anchorIndex < 0 || inverseMasses[i] == 0f)
                {
                    continue;
                }

                var toAnchor = positions[anchorIndex] - positions[i];
                if (toAnchor.LengthSquared() < 1e-10f || restDirections[i].LengthSquared() < 0.5f)
                {
                    continue;
                }

                var current = Vector3.Transform(restDirections[i], rotations[i]);
                var swing = FromTo(current, Vector3.Normalize(toAnchor));
                rotations[i] = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, swing, 0.5f) * rotations[i]);
            }
        }

        for (var i = 0; i < n; i++)
        {
            if (inverseMasses[i] != 0f)
            {
                var part = parts[i];
                part.Velocity = velocities[i];
                part.AngularVelocity = spins[i];
            }
        }

        for (var i = 0; i < n; i++)
        {
            if (inverseMasses[i] != 0f)
            {
                parts[i].Transform.SetPositionAndRotation(positions[i], rotations[i]);
            }
        }
    }

    private void EnsureScratch(int count)
    {
        if (_positions.Length >= count)
        {
            return;
        }

        _positions = new Vector3[count];
        _rotations = new Quaternion[count];
        _velocities = new Vector3[count];
        _spins = new Vector3[count];
        _inverseMasses = new float[count];
        _enabled = new bool[count];
        _joined = new bool[count];
    }

    /// <summary>The rotation turned by the small angle vector <paramref name="angle"/> (axis times radians).</summary>
    /// <remarks>Kept inline: it is called for every joint of every pass, and a call there costs as much as its body.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quaternion Turned(Quaternion rotation, Vector3 angle)
    {
        var spin = new Quaternion(angle.X, angle.Y, angle.Z, 0f) * rotation;
        return Quaternion.Normalize(new Quaternion(
            rotation.X + 0.5f * spin.X,
            rotation.Y + 0.5f * spin.Y,
            rotation.Z + 0.5f * spin.Z,
            rotation.W + 0.5f * spin.W));
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }

        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f)
        {
            axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(MathUtil.Clamp(dot, -1f, 1f)));
    }

    private void EnsureParts()
    {
        if (_collected)
        {
            return;
        }

        _collected = true;
        var found = new List<RigidBody>();
        SceneObject.GetComponentsInChildren(found, includeInactive: true);
        foreach (var part in found)
        {
            RigidBody? anchor = null;
            for (var p = part.Transform.Parent; p != null && anchor == null; p = p.Parent)
            {
                var candidate = p.SceneObject.GetComponent<RigidBody>();
                if (candidate != null && _parts.Contains(candidate))
                {
                    anchor = candidate;
                }
            }

            AddPart(part, anchor);
        }
    }

    private void CapturePose()
    {
        var root = Transform;
        var inverseRotation = Quaternion.Conjugate(root.Rotation);
        for (var i = 0; i < _parts.Count; i++)
        {
            var t = _parts[i].Transform;
            _poseOffsets[i] = root.InverseTransformPoint(t.Position);
            _poseRotations[i] = inverseRotation * t.Rotation;
        }
    }

    private void ApplyMode()
    {
        var simulate = _mode == RigMode.Active;
        for (var i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            part.IsKinematic = !simulate;
            part.UseGravity = simulate && _state == RigState.Dead;
        }

        var animator = Animator;
        if (animator == null)
        {
            return;
        }

        if (simulate && animator.Enabled)
        {
            animator.Enabled = false;
            _animatorPaused = true;
        }
        else if (!simulate && _animatorPaused)
        {
            _animatorPaused = false;
            if (_state == RigState.Alive)
            {
                animator.Enabled = true;
            }
        }
    }
}
