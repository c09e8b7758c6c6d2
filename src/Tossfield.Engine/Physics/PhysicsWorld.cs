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

    // Of the bodies and rigs, only those that can move by themselves: bodies that are not kinematic and
    // rigs whose parts are simulated, each in the order they joined.
    private readonly RegistrationOrderList<RigidBody> _freeBodies = new(ContactCapacity);
    private readonly RegistrationOrderList<BodyRig> _activeRigs = new(ContactCapacity);
    private long _nextOrder;
    private readonly List<RigidBody> _dynamic = new(ContactCapacity);
    private int[] _depths = new int[ContactCapacity];
    private readonly List<(Collider A, Collider B)> _newContacts = new(ContactCapacity);
    private HashSet<long> _touching = new(ContactCapacity);
    private HashSet<long> _touchingNext = new(ContactCapacity);
    private int _colliderHoles;

    // What the contact sweep keeps of each collider, by its place in the collider list, brought up to date
    // only for colliders that moved, changed shape or joined since the last step: their bounds, their near
    // end along z, how long they are along z, what kind of entry they are, and whether they are triggers.
    private ContactBounds[] _bounds = new ContactBounds[ContactCapacity];
    private float[] _keyAt = new float[ContactCapacity];
    private float[] _extentAt = new float[ContactCapacity];
    private SweepEntry[] _entryAt = new SweepEntry[ContactCapacity];
    private bool[] _triggerAt = new bool[ContactCapacity];
    private bool[] _sortedAt = new bool[ContactCapacity];
    private int[] _posAt = new int[ContactCapacity];
    private int[] _remap = new int[ContactCapacity];
    private readonly List<Collider> _moved = new(ContactCapacity);

    // The narrow colliders sorted by near end, with their keys; the triggers and the wide colliders in list
    // order; room for one trigger's candidates.
    private float[] _sortKeys = new float[ContactCapacity];
    private int[] _sortOrder = new int[ContactCapacity];
    private int[] _triggers = new int[ContactCapacity];
    private int[] _wide = new int[ContactCapacity];
    private int[] _candidates = new int[ContactCapacity];
    private int _narrowCount;
    private int _wideCount;
    private int _triggerCount;
    private float _narrowExtent;
    private bool _membershipChanged;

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

    internal void Add(Collider collider)
    {
        var slot = _colliders.Count;
        _colliders.Add(collider);
        EnsureSweepRoom(slot + 1);
        collider.PhysicsSlot = slot;
        _entryAt[slot] = SweepEntry.None;
        _triggerAt[slot] = false;
        _sortedAt[slot] = false;
        _membershipChanged = true;
        collider.MovedQueued = false;
        collider.TransformMoved();
    }

    internal void Remove(Collider collider)
    {
        var slot = collider.PhysicsSlot;
        if (slot < 0 || slot >= _colliders.Count || _colliders[slot] != collider)
        {
            return;
        }

        _colliders[slot] = null;
        collider.PhysicsSlot = -1;
        _entryAt[slot] = SweepEntry.None;
        _triggerAt[slot] = false;
        _membershipChanged = true;
        _colliderHoles++;
    }

    /// <summary>Brings the kept bounds of every collider up to date (as the next step would), for a query that walks them.</summary>
    internal void PrepareQuery() => GatherBounds(_colliders);

    /// <summary>Whether the collider at list position <paramref name="slot"/> takes part and its kept bounds may meet the ray (see <see cref="PrepareQuery"/>).</summary>
    internal bool RayMayReach(int slot, Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (_entryAt[slot] == SweepEntry.None)
        {
            return false;
        }

        ref readonly var b = ref _bounds[slot];
        return Geometry.RayMayReachBounds(b.Min, b.Max, origin, direction, maxDistance);
    }

    /// <summary>
    /// The nearest collider a ray hits, found along the sweep's sorted order (see <see cref="PrepareQuery"/>):
    /// the narrow colliders are walked from the ray's origin along its direction on the track and the walk
    /// stops once their near ends lie past the nearest hit so far; the wide ones are all tried. The hit is the
    /// one a walk of every collider in list order finds: the nearest, and among equally near ones the
    /// earliest in the list. False when the ray or a distance is not a number, for the caller to walk every
    /// collider instead.
    /// </summary>
    internal bool TryRaycastAlongTrack(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RaycastHit hit, out bool found)
    {
        hit = default;
        found = false;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z) || float.IsNaN(maxDistance) || float.IsNaN(direction.Z))
        {
            return false;
        }

        var ray = new TrackRay(origin, direction, maxDistance, layerMask, includeTriggers);
        for (var w = 0; w < _wideCount; w++)
        {
            if (!TryRayAt(_wide[w], ref ray))
            {
                return false;
            }
        }

        // A hit point lies on the ray (from the origin on) and inside the collider's bounds, which start at
        // its key and reach at most the longest narrow extent past it; the margins are well past rounding.
        var oz = origin.Z;
        var dz = direction.Z;
        var keys = _sortKeys;
        var n = _narrowCount;
        if (dz > 0f)
        {
            for (var k = LowerBound(keys, n, oz - _narrowExtent - TrackMargin(oz)); k < n; k++)
            {
                var far = oz + (dz * ray.Best);
                if (keys[k] > far + TrackMargin(far))
                {
                    break;
                }

                if (!TryRayAt(_sortOrder[k], ref ray))
                {
                    return false;
                }
            }
        }
        else if (dz < 0f)
        {
            for (var k = UpperBound(keys, n, oz + TrackMargin(oz)) - 1; k >= 0; k--)
            {
                var far = oz + (dz * ray.Best);
                if (keys[k] < far - _narrowExtent - TrackMargin(far))
                {
                    break;
                }

                if (!TryRayAt(_sortOrder[k], ref ray))
                {
                    return false;
                }
            }
        }
        else
        {
            var end = UpperBound(keys, n, oz + TrackMargin(oz));
            for (var k = LowerBound(keys, n, oz - _narrowExtent - TrackMargin(oz)); k < end; k++)
            {
                if (!TryRayAt(_sortOrder[k], ref ray))
                {
                    return false;
                }
            }
        }

        hit = ray.Hit;
        found = ray.BestSlot >= 0;
        return true;
    }

    private static float TrackMargin(float z) => 0.02f + (2e-4f * MathF.Abs(z));

    /// <summary>Tries the ray on the collider at list position <paramref name="j"/>, keeping the nearest hit (the earlier in the list among equals); false when a distance is not a number.</summary>
    private bool TryRayAt(int j, ref TrackRay ray)
    {
        if (!RayMayReach(j, ray.Origin, ray.Direction, ray.Best))
        {
            return true;
        }

        var c = _colliders[j];
        if (!Physics.Eligible(c, ray.LayerMask, ray.IncludeTriggers)
            || !Geometry.Raycast(c!.WorldShape, ray.Origin, ray.Direction, ray.Best, out var distance, out var normal))
        {
            return true;
        }

        if (float.IsNaN(distance))
        {
            return false;
        }

        if (ray.BestSlot < 0 || distance < ray.Best || (distance == ray.Best && j < ray.BestSlot))
        {
            ray.Best = distance;
            ray.BestSlot = j;
            ray.Hit = new RaycastHit(ray.Origin + (ray.Direction * distance), normal, distance, c);
        }

        return true;
    }

    /// <summary>A ray cast along the track: what it is and the nearest hit so far.</summary>
    private struct TrackRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        public readonly Vector3 Origin = origin;
        public readonly Vector3 Direction = direction;
        public readonly int LayerMask = layerMask;
        public readonly bool IncludeTriggers = includeTriggers;
        public float Best = maxDistance;
        public int BestSlot = -1;
        public RaycastHit Hit;
    }

    /// <summary>Puts a collider whose world shape may have changed on the list the next contacts look at first.</summary>
    internal void QueueMoved(Collider collider) => _moved.Add(collider);

    internal void Add(RigidBody body)
    {
        body.Join(this, _nextOrder++);
        BodyKindChanged(body);
    }

    internal void Remove(RigidBody body)
    {
        _freeBodies.Remove(body);
        body.Join(null, body.RegistrationOrder);
    }

    /// <summary>A body of this world became kinematic or stopped being so.</summary>
    internal void BodyKindChanged(RigidBody body)
    {
        if (body.IsKinematic)
        {
            _freeBodies.Remove(body);
        }
        else
        {
            _freeBodies.Insert(body);
        }
    }

    internal void Add(BodyRig rig)
    {
        rig.Join(this, _nextOrder++);
        RigModeChanged(rig);
    }

    internal void Remove(BodyRig rig)
    {
        _activeRigs.Remove(rig);
        rig.Join(null, rig.RegistrationOrder);
    }

    /// <summary>A rig of this world started or stopped simulating its parts.</summary>
    internal void RigModeChanged(BodyRig rig)
    {
        if (rig.Mode == RigMode.Active)
        {
            _activeRigs.Insert(rig);
        }
        else
        {
            _activeRigs.Remove(rig);
        }
    }

    /// <summary>Runs one physics step of <see cref="Time.FixedDeltaTime"/> seconds.</summary>
    private void Step()
    {
        var dt = _world.Clock.FixedDeltaTime;
        if (dt > 0f)
        {
            Simulate(dt);
        }

        DetectContacts();
        // Holes are harmless to the sweep (their entries are gone); they are closed once there are enough to be worth a pass.
        if (_colliderHoles > Math.Max(ResortThreshold, _colliders.Count / 8))
        {
            CloseColliderHoles();
            _colliderHoles = 0;
        }

    }

    private void Simulate(float dt)
    {
        _dynamic.Clear();
        for (var i = 0; i < _freeBodies.Count; i++)
        {
            var b = _freeBodies[i];
            if (b is { IsKinematic: false } && b.IsActiveAndEnabled)
            {
                _dynamic.Add(b);
            }
        }

        if (_dynamic.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _activeRigs.Count; i++)
        {
            var rig = _activeRigs[i];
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

        for (var i = 0; i < _activeRigs.Count; i++)
        {
            var rig = _activeRigs[i];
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
            var a = colliders[i];
            if (a == null || !a.IsActiveAndEnabled)
            {
                continue;
            }

            ref readonly var shapeA = ref a.WorldShape;
            var candidates = FindCandidates(shapeA);
            for (var c = 0; c < candidates; c++)
            {
                var j = _candidates[c];
                var b = colliders[j];
                if (j == i || b == null || !b.IsActiveAndEnabled)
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
    /// Brings the sweep up to date: the kept bounds of every collider that moved, changed shape or joined since
    /// the last step (no other collider is looked at); then, if any joined, left or changed kind, the trigger,
    /// wide and sorted lists are made again from the kept entries, and if any narrow one moved, the sorted keys
    /// are refreshed and put back in order. Colliders up to <see cref="WideExtent"/> long are sorted by their
    /// near end along z; longer ones (ground strips, walls) are kept apart and always tried.
    /// </summary>
    private void GatherBounds(List<Collider?> colliders)
    {
        var moved = _moved;
        for (var m = 0; m < moved.Count; m++)
        {
            var c = moved[m];
            c.MovedQueued = false;
            var j = c.PhysicsSlot;
            if (j < 0 || !ReferenceEquals(colliders[j], c))
            {
                continue;
            }

            c.Transform.EnsureFresh();
            ref readonly var shape = ref c.WorldShape;
            _bounds[j] = new ContactBounds(shape.Min, shape.Max);
            var trigger = c.IsTrigger;
            if (_triggerAt[j] != trigger)
            {
                _triggerAt[j] = trigger;
                _membershipChanged = true;
            }

            // Bounds that are not numbers never touch anything; kept apart, they cannot upset the sort.
            var extent = shape.Max.Z - shape.Min.Z;
            var entry = extent <= WideExtent ? SweepEntry.Narrow : SweepEntry.Wide;
            if (_entryAt[j] != entry)
            {
                _entryAt[j] = entry;
                _membershipChanged = true;
            }

            if (entry == SweepEntry.Narrow)
            {
                _keyAt[j] = shape.Min.Z;
                _extentAt[j] = extent;

                // The longest narrow extent only grows here (a bound that is too long finds the same candidates); a rebuild makes it exact.
                _narrowExtent = MathF.Max(_narrowExtent, extent);
                if (!_membershipChanged && _sortedAt[j])
                {
                    MoveKey(j, shape.Min.Z);
                }
            }
        }

        moved.Clear();
        if (_membershipChanged)
        {
            RebuildLists(colliders.Count);
            _membershipChanged = false;
        }
    }

    /// <summary>Gives a sorted collider its new key and moves it along the sorted order to where the key belongs.</summary>
    private void MoveKey(int j, float key)
    {
        var keys = _sortKeys;
        var order = _sortOrder;
        var k = _posAt[j];
        while (k > 0 && keys[k - 1] > key)
        {
            keys[k] = keys[k - 1];
            order[k] = order[k - 1];
            _posAt[order[k]] = k;
            k--;
        }

        var last = _narrowCount - 1;
        while (k < last && keys[k + 1] < key)
        {
            keys[k] = keys[k + 1];
            order[k] = order[k + 1];
            _posAt[order[k]] = k;
            k++;
        }

        keys[k] = key;
        order[k] = j;
        _posAt[j] = k;
    }

    /// <summary>The trigger, wide and sorted lists made again from the kept entries: the sorted order keeps last step's order for those still narrow, the new ones after them in list order.</summary>
    private void RebuildLists(int count)
    {
        var n = 0;
        for (var k = 0; k < _narrowCount; k++)
        {
            var j = _sortOrder[k];
            if (_entryAt[j] == SweepEntry.Narrow)
            {
                _sortOrder[n++] = j;
            }
            else
            {
                _sortedAt[j] = false;
            }
        }

        var added = 0;
        _wideCount = 0;
        _triggerCount = 0;
        for (var j = 0; j < count; j++)
        {
            var entry = _entryAt[j];
            if (entry == SweepEntry.None)
            {
                continue;
            }

            if (_triggerAt[j])
            {
                _triggers[_triggerCount++] = j;
            }

            if (entry == SweepEntry.Wide)
            {
                _wide[_wideCount++] = j;
            }
            else if (!_sortedAt[j])
            {
                _sortedAt[j] = true;
                _sortOrder[n++] = j;
                added++;
            }
        }

        _narrowCount = n;
        RefreshKeys(added > ResortThreshold);
    }

    /// <summary>This step's keys into the sorted order, which is then sorted again (nearly sorted already: about one pass), and the longest narrow extent.</summary>
    private void RefreshKeys(bool sortAfresh)
    {
        var n = _narrowCount;
        var longest = 0f;
        for (var k = 0; k < n; k++)
        {
            var j = _sortOrder[k];
            _sortKeys[k] = _keyAt[j];
            longest = MathF.Max(longest, _extentAt[j]);
        }

        _narrowExtent = longest;
        if (sortAfresh)
        {
            Array.Sort(_sortKeys, _sortOrder, 0, n);
        }
        else
        {
            InsertionSort(_sortKeys, _sortOrder, n);
        }

        for (var k = 0; k < n; k++)
        {
            _posAt[_sortOrder[k]] = k;
        }
    }

    /// <summary>Takes the holes left by colliders that left out of the collider list, moving the kept entries with their colliders.</summary>
    private void CloseColliderHoles()
    {
        var colliders = _colliders;
        var count = colliders.Count;
        var w = 0;
        for (var j = 0; j < count; j++)
        {
            var c = colliders[j];
            if (c == null)
            {
                _remap[j] = -1;
                continue;
            }

            if (w != j)
            {
                colliders[w] = c;
                c.PhysicsSlot = w;
                _bounds[w] = _bounds[j];
                _keyAt[w] = _keyAt[j];
                _extentAt[w] = _extentAt[j];
                _entryAt[w] = _entryAt[j];
                _triggerAt[w] = _triggerAt[j];
                _sortedAt[w] = _sortedAt[j];
            }

            _remap[j] = w;
            w++;
        }

        colliders.RemoveRange(w, count - w);
        for (var j = w; j < count; j++)
        {
            _entryAt[j] = SweepEntry.None;
            _triggerAt[j] = false;
            _sortedAt[j] = false;
        }

        // Every list keeps its order; entries of colliders that left drop out.
        var n = 0;
        for (var k = 0; k < _narrowCount; k++)
        {
            var j = _remap[_sortOrder[k]];
            if (j >= 0)
            {
                _sortKeys[n] = _sortKeys[k];
                _posAt[j] = n;
                _sortOrder[n++] = j;
            }
        }

        _narrowCount = n;
        _triggerCount = Remap(_triggers, _triggerCount);
        _wideCount = Remap(_wide, _wideCount);
    }

    private int Remap(int[] positions, int count)
    {
        var n = 0;
        for (var k = 0; k < count; k++)
        {
            var j = _remap[positions[k]];
            if (j >= 0)
            {
                positions[n++] = j;
            }
        }

        return n;
    }

    private void EnsureSweepRoom(int count)
    {
        if (_bounds.Length >= count)
        {
            return;
        }

        var size = Math.Max(count, _bounds.Length * 2);
        Array.Resize(ref _bounds, size);
        Array.Resize(ref _keyAt, size);
        Array.Resize(ref _extentAt, size);
        Array.Resize(ref _entryAt, size);
        Array.Resize(ref _triggerAt, size);
        Array.Resize(ref _sortedAt, size);
        Array.Resize(ref _posAt, size);
        Array.Resize(ref _remap, size);
        Array.Resize(ref _sortKeys, size);
        Array.Resize(ref _sortOrder, size);
        Array.Resize(ref _triggers, size);
        Array.Resize(ref _wide, size);
        Array.Resize(ref _candidates, size);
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

    /// <summary>The first position in the sorted keys whose key is not less than <paramref name="value"/>.</summary>
    private static int LowerBound(float[] keys, int count, float value)
    {
        var lo = 0;
        var hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid] < value)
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

    /// <summary>Orders bodies by how deep their transforms sit in the scene tree (insertion sort: the order rarely changes), each depth worked out once.</summary>
    private void SortByDepth(List<RigidBody> bodies)
    {
        if (_depths.Length < bodies.Count)
        {
            _depths = new int[Math.Max(bodies.Count, _depths.Length * 2)];
        }

        var depths = _depths;
        for (var i = 0; i < bodies.Count; i++)
        {
            depths[i] = Depth(bodies[i].Transform);
        }

        for (var i = 1; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var depth = depths[i];
            var j = i - 1;
            while (j >= 0 && depths[j] > depth)
            {
                bodies[j + 1] = bodies[j];
                depths[j + 1] = depths[j];
                j--;
            }

            bodies[j + 1] = body;
            depths[j + 1] = depth;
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
