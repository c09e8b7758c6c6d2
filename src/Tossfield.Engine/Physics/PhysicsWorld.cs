using System.Numerics;

namespace Tossfield.Engine;

/// <summary>
/// The colliders, bodies and rigs of the current world, and the physics step run inside every fixed
/// step: rig pulls, integration, rig constraints, the ground plane, then trigger contacts.
/// </summary>
internal static class PhysicsWorld
{
    private static readonly Action StepSystem = Step;
    private static readonly List<Collider?> ColliderList = new();
    private static readonly List<RigidBody?> BodyList = new();
    private static readonly List<BodyRig?> RigList = new();
    // Room for a level's worth of moving bodies and touching pairs up front, so the first limp bodies and
    // contacts of a run allocate nothing.
    private const int ContactCapacity = 128;

    private static readonly List<RigidBody> Dynamic = new(ContactCapacity);
    private static readonly List<(Collider A, Collider B)> NewContacts = new(ContactCapacity);
    private static HashSet<long> _touching = new(ContactCapacity);
    private static HashSet<long> _touchingNext = new(ContactCapacity);
    private static World? _world;
    private static bool _holes;

    static PhysicsWorld()
    {
        StaticReset.Register(() =>
        {
            ColliderList.Clear();
            BodyList.Clear();
            RigList.Clear();
            Dynamic.Clear();
            NewContacts.Clear();
            _touching = new HashSet<long>(ContactCapacity);
            _touchingNext = new HashSet<long>(ContactCapacity);
            _world = null;
            _holes = false;
        });
    }

    internal static List<Collider?> Colliders => ColliderList;

    internal static void Add(Collider collider)
    {
        Attach();
        ColliderList.Add(collider);
    }

    internal static void Remove(Collider collider) => Clear(ColliderList, collider);

    internal static void Add(RigidBody body)
    {
        Attach();
        BodyList.Add(body);
    }

    internal static void Remove(RigidBody body) => Clear(BodyList, body);

    internal static void Add(BodyRig rig)
    {
        Attach();
        RigList.Add(rig);
    }

    internal static void Remove(BodyRig rig) => Clear(RigList, rig);

    /// <summary>Runs one physics step of <see cref="Time.FixedDeltaTime"/> seconds.</summary>
    internal static void Step()
    {
        if (_world == null || !World.HasCurrent || World.Current != _world)
        {
            return;
        }

        var dt = _world.Clock.FixedDeltaTime;
        if (dt > 0f)
        {
            Simulate(dt);
        }

        DetectContacts();
        if (_holes)
        {
            ColliderList.RemoveAll(static c => c is null);
            BodyList.RemoveAll(static b => b is null);
            RigList.RemoveAll(static r => r is null);
            _holes = false;
        }
    }

    private static void Attach()
    {
        var world = World.Current;
        if (_world == world)
        {
            return;
        }

        _world = world;
        world.AddSystem(FramePhase.FixedStep, StepSystem);
    }

    private static void Clear<T>(List<T?> list, T item)
        where T : class
    {
        var i = list.IndexOf(item);
        if (i >= 0)
        {
            list[i] = null;
            _holes = true;
        }
    }

    private static void Simulate(float dt)
    {
        Dynamic.Clear();
        for (var i = 0; i < BodyList.Count; i++)
        {
            var b = BodyList[i];
            if (b is { IsKinematic: false } && b.IsActiveAndEnabled)
            {
                Dynamic.Add(b);
            }
        }

        if (Dynamic.Count == 0)
        {
            return;
        }

        for (var i = 0; i < RigList.Count; i++)
        {
            var rig = RigList[i];
            if (rig != null && rig.IsActiveAndEnabled)
            {
                rig.PullTowardsPose(dt);
            }
        }

        var gravity = Physics.Gravity;
        var count = Dynamic.Count;
        Span<Vector3> positions = count <= 256 ? stackalloc Vector3[count] : new Vector3[count];
        Span<Quaternion> rotations = count <= 256 ? stackalloc Quaternion[count] : new Quaternion[count];
        SortByDepth(Dynamic);
        for (var i = 0; i < count; i++)
        {
            var b = Dynamic[i];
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
            Dynamic[i].Transform.SetPositionAndRotation(positions[i], rotations[i]);
        }

        for (var i = 0; i < RigList.Count; i++)
        {
            var rig = RigList[i];
            if (rig != null && rig.IsActiveAndEnabled)
            {
                rig.KeepPartsTogether(dt);
            }
        }

        if (Physics.HasGround)
        {
            var ground = Physics.GroundHeight;
            for (var i = 0; i < count; i++)
            {
                RestOnGround(Dynamic[i], ground, dt);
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

    internal static void DetectContacts()
    {
        NewContacts.Clear();
        _touchingNext.Clear();
        var colliders = ColliderList;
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
                    NewContacts.Add((a, b));
                }
            }
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
        for (var i = 0; i < NewContacts.Count; i++)
        {
            var (a, b) = NewContacts[i];
            Notify(a, b);
            Notify(b, a);
        }

        NewContacts.Clear();
    }

    /// <summary>Tells every behaviour on the collider's object about its first contact with <paramref name="other"/>.</summary>
    private static void Notify(Collider self, Collider other)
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
                _world!.DispatchTriggerContact(behaviour, other);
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
