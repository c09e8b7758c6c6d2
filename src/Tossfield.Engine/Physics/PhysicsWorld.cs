using System.Numerics;

namespace Tossfield.Engine;

/// <summary>
/// The colliders, bodies and rigs of one world, its gravity and ground, and the physics step run inside
/// every fixed step of that world: rig pulls, integration, rig constraints, the ground plane, then
/// trigger contacts.
/// </summary>
internal sealed class PhysicsWorld
{
    // Room for a level's worth of moving bodies and touching pairs up front, so the first limp bodies and
    // contacts of a run allocate nothing.
    private const int ContactCapacity = 128;

    private static readonly WorldSlot<PhysicsWorld> Slot = new(static world => new PhysicsWorld(world));

    private readonly World _world;
    private readonly List<Collider?> _colliders = new();
    private readonly List<RigidBody?> _bodies = new();
    private readonly List<BodyRig?> _rigs = new();
    private readonly List<RigidBody> _dynamic = new(ContactCapacity);
    private readonly List<(Collider A, Collider B)> _newContacts = new(ContactCapacity);
    private HashSet<long> _touching = new(ContactCapacity);
    private HashSet<long> _touchingNext = new(ContactCapacity);
    private bool _holes;

    private PhysicsWorld(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.FixedStep, Step);
    }

    /// <summary>The physics of the current world.</summary>
    internal static PhysicsWorld Current => Slot.Current;

    internal Vector3 Gravity { get; set; } = Physics.DefaultGravity;

    internal bool HasGround { get; set; } = true;

    internal float GroundHeight { get; set; }

    internal List<Collider?> Colliders => _colliders;

    internal static PhysicsWorld Of(World world) => Slot.In(world);

    internal void Add(Collider collider) => _colliders.Add(collider);

    internal void Remove(Collider collider) => Clear(_colliders, collider);

    internal void Add(RigidBody body) => _bodies.Add(body);

    internal void Remove(RigidBody body) => Clear(_bodies, body);

    internal void Add(BodyRig rig) => _rigs.Add(rig);

    internal void Remove(BodyRig rig) => Clear(_rigs, rig);

    /// <summary>Runs one physics step of <see cref="Time.FixedDeltaTime"/> seconds.</summary>
    private void Step()
    {
        var dt = _world.Clock.FixedDeltaTime;
        if (dt > 0f)
        {
            Simulate(dt);
        }

        DetectContacts();
        if (_holes)
        {
            _colliders.RemoveAll(static c => c is null);
            _bodies.RemoveAll(static b => b is null);
            _rigs.RemoveAll(static r => r is null);
            _holes = false;
        }
    }

    private void Clear<T>(List<T?> list, T item)
        where T : class
    {
        var i = list.IndexOf(item);
        if (i >= 0)
        {
            list[i] = null;
            _holes = true;
        }
    }

    private void Simulate(float dt)
    {
        _dynamic.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b is { IsKinematic: false } && b.IsActiveAndEnabled)
            {
                _dynamic.Add(b);
            }
        }

        if (_dynamic.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _rigs.Count; i++)
        {
            var rig = _rigs[i];
            if (rig != null && rig.IsActiveAndEnabled)
            {
                rig.PullTowardsPose(dt);
            }
        }

        var gravity = Gravity;
        var count = _dynamic.Count;
        Span<Vector3> positions = count <= 256 ? stackalloc Vector3[count] : new Vector3[count];
        Span<Quaternion> rotations = count <= 256 ? stackalloc Quaternion[count] : new Quaternion[count];
        SortByDepth(_dynamic);
        for (var i = 0; i < count; i++)
        {
            var b = _dynamic[i];
            var v = b.Velocity;
            if (b.UseGravity)
            {
                v += gravity * dt;
            }

            if (b.Drag > 0f)
            {
                v *= 1f / (1f + b.Drag * dt);
            }

            var w = b.AngularVelocity;
            if (b.AngularDrag > 0f)
            {
                w *= 1f / (1f + b.AngularDrag * dt);
            }

            b.Velocity = v;
            b.AngularVelocity = w;
            var t = b.Transform;
            positions[i] = t.Position + v * dt;
            rotations[i] = Integrate(t.Rotation, w, dt);
        }

        // Writing parents before children keeps a child body's pose when its parent body moves.
        for (var i = 0; i < count; i++)
        {
            _dynamic[i].Transform.SetPositionAndRotation(positions[i], rotations[i]);
        }

        for (var i = 0; i < _rigs.Count; i++)
        {
            var rig = _rigs[i];
            if (rig != null && rig.IsActiveAndEnabled)
            {
                rig.KeepPartsTogether(dt);
            }
        }

        if (HasGround)
        {
            var ground = GroundHeight;
            for (var i = 0; i < count; i++)
            {
                RestOnGround(_dynamic[i], ground, dt);
            }
        }
    }

    private static Quaternion Integrate(Quaternion q, Vector3 w, float dt)
    {
        var angle = w.Length() * dt;
        if (angle < 1e-7f)
        {
            return q;
        }

        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * q);
    }

    private static void RestOnGround(RigidBody b, float ground, float dt)
    {
        var depth = ground - b.Bottom();
        if (depth <= 0f)
        {
            return;
        }

        var t = b.Transform;
        t.Position += new Vector3(0f, depth, 0f);
        var v = b.Velocity;
        if (v.Y < 0f)
        {
            v.Y = -v.Y * b.Bounciness;
            if (v.Y < 0.3f)
            {
                v.Y = 0f;
            }
        }

        var slow = 1f / (1f + b.Friction * dt);
        v.X *= slow;
        v.Z *= slow;
        b.Velocity = v;
        b.AngularVelocity *= slow;
    }

    private void DetectContacts()
    {
        _newContacts.Clear();
        _touchingNext.Clear();
        var colliders = _colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (a == null || !a.IsTrigger || !a.IsActiveAndEnabled)
            {
                continue;
            }

            ref readonly var shapeA = ref a.WorldShape;
            for (var j = 0; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (b == null || b == a || !b.IsActiveAndEnabled)
                {
                    continue;
                }

                // Two triggers meet once, from the one earlier in the list.
                if (b.IsTrigger && j < i)
                {
                    continue;
                }

                if (a.SceneObject == b.SceneObject || (a.AttachedBody != null && a.AttachedBody == b.AttachedBody))
                {
                    continue;
                }

                if (!Geometry.Overlap(shapeA, b.WorldShape))
                {
                    continue;
                }

                var key = PairKey(a, b);
                _touchingNext.Add(key);
                if (!_touching.Contains(key))
                {
                    _newContacts.Add((a, b));
                }
            }
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
        for (var i = 0; i < _newContacts.Count; i++)
        {
            var (a, b) = _newContacts[i];
            Notify(a, b);
            Notify(b, a);
        }

        _newContacts.Clear();
    }

    /// <summary>Tells every behaviour on the collider's object about its first contact with <paramref name="other"/>.</summary>
    private void Notify(Collider self, Collider other)
    {
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled)
        {
            return;
        }

        var components = self.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour && !other.IsDestroyed)
            {
                _world.DispatchTriggerContact(behaviour, other);
            }
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Orders bodies by how deep their transforms sit in the scene tree (insertion sort: the order rarely changes).</summary>
    private static void SortByDepth(List<RigidBody> bodies)
    {
        for (var i = 1; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var depth = Depth(body.Transform);
            var j = i - 1;
            while (j >= 0 && Depth(bodies[j].Transform) > depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }

            bodies[j + 1] = body;
        }
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            d++;
        }

        return d;
    }
}
