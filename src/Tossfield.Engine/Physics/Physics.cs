namespace Tossfield.Engine;

/// <summary>
/// The physics settings and queries. Queries return structs and fill caller-provided buffers, so they
/// allocate nothing. Ray casts skip trigger volumes unless asked, and a ray that starts inside a
/// collider does not hit that collider.
/// </summary>
public static class Physics
{
    internal static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The current world's gravity.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <summary>Whether dynamic bodies rest on an endless horizontal ground plane.</summary>
    public static bool HasGround
    {
        get => PhysicsWorld.Current.HasGround;
        set => PhysicsWorld.Current.HasGround = value;
    }

    /// <summary>World height of the ground plane.</summary>
    public static float GroundHeight
    {
        get => PhysicsWorld.Current.GroundHeight;
        set => PhysicsWorld.Current.GroundHeight = value;
    }

    /// <summary>The nearest collider hit by the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false)
    {
        hit = default;
        if (!Normalize(ref direction))
        {
            return false;
        }

        var physics = PhysicsWorld.Current;
        physics.PrepareQuery();
        if (physics.TryRaycastAlongTrack(origin, direction, maxDistance, layerMask, includeTriggers, out hit, out var foundAlongTrack))
        {
            return foundAlongTrack;
        }

        // Every collider in list order (the same nearest hit, earliest in the list among equals).
        hit = default;
        var best = maxDistance;
        var found = false;
        var colliders = physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            // The kept bounds first: most colliders are passed over without being looked at.
            if (!physics.RayMayReach(i, origin, direction, best))
            {
                continue;
            }

            var c = colliders[i];
            if (!Eligible(c, layerMask, includeTriggers))
            {
                continue;
            }

            ref readonly var shape = ref c!.WorldShape;
            if (Geometry.Raycast(shape, origin, direction, best, out var distance, out var normal) && (!found || distance < best))
            {
                best = distance;
                found = true;
                hit = new RaycastHit(origin + direction * distance, normal, distance, c);
            }
        }

        return found;
    }

    /// <summary>
    /// Every collider the ray hits, nearest first, up to the buffer's length (the nearest are kept).
    /// Returns how many were written.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, bool includeTriggers = false)
    {
        if (results.Length == 0 || !Normalize(ref direction))
        {
            return 0;
        }

        var count = 0;
        var physics = PhysicsWorld.Current;
        physics.PrepareQuery();
        var colliders = physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (!physics.RayMayReach(i, origin, direction, maxDistance))
            {
                continue;
            }

            var c = colliders[i];
            if (!Eligible(c, layerMask, includeTriggers) || !Geometry.Raycast(c!.WorldShape, origin, direction, maxDistance, out var distance, out var normal))
            {
                continue;
            }

            if (count == results.Length && distance >= results[count - 1].Distance)
            {
                continue;
            }

            var at = count < results.Length ? count++ : count - 1;
            while (at > 0 && results[at - 1].Distance > distance)
            {
                results[at] = results[at - 1];
                at--;
            }

            results[at] = new RaycastHit(origin + direction * distance, normal, distance, c);
        }

        return count;
    }

    /// <summary>Colliders overlapping a sphere, up to the buffer's length. Returns how many were written.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        var probe = new ColliderShape
        {
            Kind = ShapeKind.Sphere,
            Center = center,
            Rotation = Quaternion.Identity,
            Radius = radius,
            Min = center - new Vector3(radius),
            Max = center + new Vector3(radius),
        };
        var count = 0;
        var colliders = PhysicsWorld.Current.Colliders;
        for (var i = 0; i < colliders.Count && count < results.Length; i++)
        {
            var c = colliders[i];
            if (Eligible(c, layerMask, includeTriggers) && Geometry.Overlap(probe, c!.WorldShape))
            {
                results[count++] = c;
            }
        }

        return count;
    }

    /// <summary>Whether two colliders overlap now.</summary>
    public static bool Overlaps(Collider a, Collider b) => Geometry.Overlap(a.WorldShape, b.WorldShape);

    internal static bool Eligible(Collider? c, int layerMask, bool includeTriggers) =>
        c != null && c.IsActiveAndEnabled && (includeTriggers || !c.IsTrigger) && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    private static bool Normalize(ref Vector3 direction)
    {
        var len = direction.Length();
        if (len < 1e-9f || float.IsNaN(len))
        {
            return false;
        }

        direction /= len;
        return true;
    }
}
