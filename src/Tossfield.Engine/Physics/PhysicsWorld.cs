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

    /// <summary>Colliders longer than this along z are not swept but tried against every trigger.</summary>
    private const float WideExtent = 8f;

    // More new colliders than this in one step (a level being built) and the order is sorted afresh.
    private const int ResortThreshold = 64;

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

    // The contact sweep's working arrays, grown with the collider list and kept.
    private ContactBounds[] _bounds = new ContactBounds[ContactCapacity];
    private float[] _sortKeys = new float[ContactCapacity];
    private int[] _sortOrder = new int[ContactCapacity];
    private int[] _triggers = new int[ContactCapacity];
    private int[] _wide = new int[ContactCapacity];
    private int[] _candidates = new int[ContactCapacity];

    // The narrow colliders of this step in list order, their keys by list position, and stamps saying
    // which positions are narrow this step and which are already placed in the sorted order.
    private int[] _narrow = new int[ContactCapacity];
    private float[] _keyAt = new float[ContactCapacity];
    private int[] _narrowStamp = new int[ContactCapacity];
    private int[] _placedStamp = new int[ContactCapacity];
    private int _stamp;
    private int _narrowCount;
    private int _wideCount;
    private int _triggerCount;
    private float _narrowExtent;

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

    /// <summary>
    /// First contacts of triggers with every other collider, in list order: for each trigger (earlier first)
    /// the colliders it touches, earlier first. A sweep along the track (z) over the colliders' bounds picks
    /// the few a trigger can touch; the exact test and the order are those of checking every pair.
    /// </summary>
    private void DetectContacts()
    {
        _newContacts.Clear();
        _touchingNext.Clear();
        var colliders = _colliders;
        GatherBounds(colliders);
        for (var t = 0; t < _triggerCount; t++)
        {
            var i = _triggers[t];
            var a = colliders[i]!;
            ref readonly var shapeA = ref a.WorldShape;
            var candidates = FindCandidates(shapeA);
            for (var c = 0; c < candidates; c++)
            {
                var j = _candidates[c];
                var b = colliders[j]!;
                if (j == i)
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

    /// <summary>
    /// The bounds of every live collider, kept compactly; those up to <see cref="WideExtent"/> long are
    /// sorted by their near end along z, longer ones (ground strips, walls) are kept apart and always tried.
    /// </summary>
    private void GatherBounds(List<Collider?> colliders)
    {
        var count = colliders.Count;

        // Last step's sorted order is the starting point: most colliders keep their place along z.
        var previousCount = _narrowCount;
        if (_bounds.Length < count)
        {
            var size = Math.Max(count, _bounds.Length * 2);
            _bounds = new ContactBounds[size];
            _sortKeys = new float[size];
            _sortOrder = new int[size];
            _triggers = new int[size];
            _wide = new int[size];
            _candidates = new int[size];
            _narrow = new int[size];
            _keyAt = new float[size];
            _narrowStamp = new int[size];
            _placedStamp = new int[size];
            _stamp = 0;
            previousCount = 0;
        }

        if (_stamp == int.MaxValue)
        {
            Array.Clear(_narrowStamp);
            Array.Clear(_placedStamp);
            _stamp = 0;
        }

        var stamp = ++_stamp;
        var narrowSeen = 0;
        _wideCount = 0;
        _triggerCount = 0;
        _narrowExtent = 0f;
        for (var j = 0; j < count; j++)
        {
            var c = colliders[j];
            if (c == null || !c.IsActiveAndEnabled)
            {
                continue;
            }

            ref readonly var shape = ref c.WorldShape;
            _bounds[j] = new ContactBounds(shape.Min, shape.Max);
            if (c.IsTrigger)
            {
                _triggers[_triggerCount++] = j;
            }

            // Bounds that are not numbers never touch anything; kept apart, they cannot upset the sort.
            var extent = shape.Max.Z - shape.Min.Z;
            if (!(extent <= WideExtent))
            {
                _wide[_wideCount++] = j;
                continue;
            }

            _narrowExtent = MathF.Max(_narrowExtent, extent);
            _keyAt[j] = shape.Min.Z;
            _narrowStamp[j] = stamp;
            _narrow[narrowSeen++] = j;
        }

        // Those still narrow keep last step's order (written over it in place: never ahead of the read),
        // then the new ones in list order; the keys are this step's.
        var n = 0;
        for (var k = 0; k < previousCount; k++)
        {
            var j = _sortOrder[k];
            if (j < count && _narrowStamp[j] == stamp && _placedStamp[j] != stamp)
            {
                _placedStamp[j] = stamp;
                _sortOrder[n] = j;
                _sortKeys[n] = _keyAt[j];
                n++;
            }
        }

        var added = 0;
        for (var k = 0; k < narrowSeen; k++)
        {
            var j = _narrow[k];
            if (_placedStamp[j] != stamp)
            {
                _placedStamp[j] = stamp;
                _sortOrder[n] = j;
                _sortKeys[n] = _keyAt[j];
                n++;
                added++;
            }
        }

        _narrowCount = n;
        if (added > ResortThreshold)
        {
            Array.Sort(_sortKeys, _sortOrder, 0, n);
        }
        else
        {
            InsertionSort(_sortKeys, _sortOrder, n);
        }
    }

    /// <summary>Sorts keys (and their positions alongside) that are nearly in order already, in about one pass.</summary>
    private static void InsertionSort(float[] keys, int[] order, int count)
    {
        for (var x = 1; x < count; x++)
        {
            var key = keys[x];
            if (keys[x - 1] <= key)
            {
                continue;
            }

            var value = order[x];
            var y = x - 1;
            while (y >= 0 && keys[y] > key)
            {
                keys[y + 1] = keys[y];
                order[y + 1] = order[y];
                y--;
            }

            keys[y + 1] = key;
            order[y + 1] = value;
        }
    }

    /// <summary>Fills the candidate list with the list positions of colliders whose bounds touch <paramref name="shape"/>'s, in list order.</summary>
    private int FindCandidates(in ColliderShape shape)
    {
        var n = 0;
        var min = shape.Min;
        var max = shape.Max;

        // Sorted by near end: those starting beyond this shape's far end cannot touch it, nor can those
        // starting more than the longest narrow extent before its near end.
        var hi = UpperBound(_sortKeys, _narrowCount, max.Z);
        var lowest = min.Z - _narrowExtent;
        for (var k = hi - 1; k >= 0 && _sortKeys[k] >= lowest; k--)
        {
            var j = _sortOrder[k];
            if (_bounds[j].Touches(min, max))
            {
                _candidates[n++] = j;
            }
        }

        for (var w = 0; w < _wideCount; w++)
        {
            var j = _wide[w];
            if (_bounds[j].Touches(min, max))
            {
                _candidates[n++] = j;
            }
        }

        // Back into list order (few candidates: insertion sort).
        for (var x = 1; x < n; x++)
        {
            var v = _candidates[x];
            var y = x - 1;
            while (y >= 0 && _candidates[y] > v)
            {
                _candidates[y + 1] = _candidates[y];
                y--;
            }

            _candidates[y + 1] = v;
        }

        return n;
    }

    /// <summary>The first position in the sorted keys whose key is greater than <paramref name="value"/>.</summary>
    private static int UpperBound(float[] keys, int count, float value)
    {
        var lo = 0;
        var hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid] <= value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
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
