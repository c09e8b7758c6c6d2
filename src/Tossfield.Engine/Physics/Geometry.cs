/*
 * Answers overlap, closest-point and ray questions about world-space collider shapes, choosing the
 * maths by the shape's kind and keeping no state between calls. An overlap query first compares
 * the stored bounds, then measures a squared distance against the radii, or looks for a separating
 * axis when both shapes are boxes. A ray query normally runs in two stages: callers discard
 * colliders with the loose bounds test, then ask for the exact entry distance and normal. Nothing
 * here recomputes a shape, so its bounds must enclose it and its rotation must be a unit
 * quaternion before it is passed in.
 */
namespace Tossfield.Engine;

/// <summary>Overlap, closest-point and ray tests between the world shapes of colliders.</summary>
internal static class Geometry
{
    /// <summary>
    /// Mostly compared with squared lengths, where it means a length of 0.001. RayBox compares it
    /// with a plain direction component, so changing it moves both tolerances.
    /// </summary>
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Projects p onto the line and clamps to the ends. With a = (0,0,0), b = (4,0,0), p = (6,1,0),
    /// the dot product 24 over 16 gives 1.5, which clamps to 1 and returns b.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment this short is treated as the point a, which also keeps the division below away
        // from zero.
        if (len2 < Epsilon)
        {
            return a;
        }

        var t = MathUtil.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + ab * t;
    }

    public static Vector3 ClosestPointOnBox(in ColliderShape box, Vector3 p)
    {
        // The conjugate undoes the rotation only when the quaternion has unit length.
        var inverse = Quaternion.Conjugate(box.Rotation);
        var local = Vector3.Transform(p - box.Center, inverse);
        var h = box.HalfExtents;
        // In the box's own axes the nearest point is a per-axis clamp. A point inside is left as
        // it is, so its distance comes out as zero apart from rounding.
        local = Vector3.Clamp(local, -h, h);
        return box.Center + Vector3.Transform(local, box.Rotation);
    }

    public static Vector3 ClosestPoint(in ColliderShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return ClosestPointOnBox(s, p);
            case ShapeKind.Sphere:
                {
                    var d = p - s.Center;
                    var len = d.Length();
                    // A point inside is its own closest point. Returning it first also avoids
                    // dividing by zero when p is the centre.
                    return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
                }

            // Any kind other than box or sphere is handled as a capsule: the nearest axis point
            // acts as the centre of a sphere.
            default:
                {
                    var c = ClosestPointOnSegment(s.A, s.B, p);
                    var d = p - c;
                    var len = d.Length();
                    return len <= s.Radius ? p : c + d * (s.Radius / len);
                }
        }
    }

    /// <summary>
    /// An inside point is its own closest point, so the distance is about zero; points less than
    /// 0.001 outside the surface count as contained too.
    /// </summary>
    public static bool Contains(in ColliderShape s, Vector3 p) => Vector3.DistanceSquared(ClosestPoint(s, p), p) < Epsilon;

    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (!a.BoundsOverlap(b))
        {
            return false;
        }

        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                // Comparing squares avoids a square root, and exact touching counts: radii 1 and 2
                // with centres 3 apart give 9 <= 9.
                return Vector3.DistanceSquared(a.Center, b.Center) <= Square(a.Radius + b.Radius);
            case (ShapeKind.Sphere, ShapeKind.Box):
                return Vector3.DistanceSquared(ClosestPointOnBox(b, a.Center), a.Center) <= a.Radius * a.Radius;
            case (ShapeKind.Box, ShapeKind.Sphere):
                // Swaps the arguments to reach the sphere-first case, so each mixed pair has its
                // maths in one place; overlap is symmetric.
                return Overlap(b, a);
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                return Vector3.DistanceSquared(ClosestPointOnSegment(b.A, b.B, a.Center), a.Center) <= Square(a.Radius + b.Radius);
            case (ShapeKind.Capsule, ShapeKind.Sphere):
                return Overlap(b, a);
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                return SegmentSegmentDistanceSquared(a.A, a.B, b.A, b.B) <= Square(a.Radius + b.Radius);
            case (ShapeKind.Capsule, ShapeKind.Box):
                return SegmentBoxDistanceSquared(a.A, a.B, b) <= a.Radius * a.Radius;
            case (ShapeKind.Box, ShapeKind.Capsule):
                return Overlap(b, a);
            default:
                return BoxesOverlap(a, b);
        }
    }

    /// <summary>
    /// False only when the ray (from its origin, up to <paramref name="maxDistance"/>) plainly misses the
    /// shape's bounds, grown by a margin well past any rounding of the exact tests: a cheap test before the
    /// exact one that never turns a hit away. Anything not a number is let through to the exact test.
    /// </summary>
    public static bool RayMayReachBounds(in ColliderShape s, Vector3 origin, Vector3 direction, float maxDistance) =>
        RayMayReachBounds(s.Min, s.Max, origin, direction, maxDistance);

    /// <summary>The same test on bounds given by their corners.</summary>
    public static bool RayMayReachBounds(Vector3 min, Vector3 max, Vector3 origin, Vector3 direction, float maxDistance)
    {
        // Starting at zero rather than minus infinity makes bounds wholly behind the origin leave
        // an empty interval. An infinite maxDistance keeps far infinite until an axis narrows it.
        var near = 0f;
        var far = maxDistance + BoundsMargin(maxDistance);
        return Slab(min.X, max.X, origin.X, direction.X, ref near, ref far)
            && Slab(min.Y, max.Y, origin.Y, direction.Y, ref near, ref far)
            && Slab(min.Z, max.Z, origin.Z, direction.Z, ref near, ref far);
    }

    /// <summary>
    /// The nearest entry of a ray into the shape within <paramref name="maxDistance"/>. A ray that starts
    /// inside the shape does not hit it. <paramref name="direction"/> must be of unit length.
    /// </summary>
    public static bool Raycast(in ColliderShape s, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float t;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (!RaySphere(origin, direction, s.Center, s.Radius, out t))
                {
                    return false;
                }

                normal = Vector3.Normalize(origin + direction * t - s.Center);
                break;
            case ShapeKind.Box:
                if (!RayBox(s, origin, direction, out t, out normal))
                {
                    return false;
                }

                break;
            default:
                if (!RayCapsule(origin, direction, s.A, s.B, s.Radius, out t))
                {
                    return false;
                }

                var hit = origin + direction * t;
                var d = hit - ClosestPointOnSegment(s.A, s.B, hit);
                // A hit almost on the capsule's axis, possible with a tiny radius, has no usable
                // outward direction, so the normal faces back along the ray.
                normal = d.LengthSquared() > Epsilon ? Vector3.Normalize(d) : -direction;
                break;
        }

        // A hit exactly at maxDistance is kept. On this failure the normal has already been
        // written, so it means something only when the method returns true.
        if (t > maxDistance)
        {
            return false;
        }

        distance = t;
        return true;
    }

    private static float Square(float x) => x * x;

    /// <summary>
    /// Solves t² + 2bt + cc = 0, which holds only for a unit d. From z = -5 along +z at a unit
    /// sphere on the origin, b = -5, cc = 24, h = 1 and t = 5 - 1 = 4.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var oc = o - c;
        var b = Vector3.Dot(oc, d);
        var cc = oc.LengthSquared() - r * r;
        // The origin is inside the sphere or on its surface, which is no hit.
        if (cc <= 0f)
        {
            return false;
        }

        var h = b * b - cc;
        if (h < 0f)
        {
            return false;
        }

        // The smaller root is the entry point; it is negative when the sphere lies behind the
        // origin.
        t = -b - MathF.Sqrt(h);
        return t >= 0f;
    }

    /// <summary>
    /// Moves the ray into the box's axes and intersects the three intervals between opposite faces.
    /// Rotation keeps lengths, so the distance found there is also the world distance.
    /// </summary>
    private static bool RayBox(in ColliderShape box, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var inverse = Quaternion.Conjugate(box.Rotation);
        var lo = Vector3.Transform(o - box.Center, inverse);
        var ld = Vector3.Transform(d, inverse);
        var h = box.HalfExtents;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var origin = Component(lo, i);
            var dir = Component(ld, i);
            var half = Component(h, i);
            // A ray parallel to this pair of faces never crosses them, so it only has to start
            // between them; dividing would give infinities or NaN.
            if (MathF.Abs(dir) < Epsilon)
            {
                if (origin < -half || origin > half)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-half - origin) / dir;
            var t2 = (half - origin) / dir;
            // Moving in the positive direction enters through the negative face, whose outward
            // normal is -1; the swap below covers the opposite direction.
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            // The box is entered at the latest of the per-axis entries, so that axis supplies the
            // normal. On a tie the earlier axis keeps it.
            if (t1 > tNear)
            {
                tNear = t1;
                axis = i;
                sign = s;
            }

            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return false;
            }
        }

        // A negative entry means the ray starts inside or the box is behind it. A start exactly on
        // the entry face gives 0 and is a hit, unlike for a sphere.
        if (axis < 0 || tNear < 0f)
        {
            return false;
        }

        var localNormal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(localNormal, box.Rotation);
        t = tNear;
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = 0f;
        // Without this check, a ray starting in the middle of the capsule could report an end
        // sphere's surface, which lies inside the shape there.
        if (Vector3.DistanceSquared(ClosestPointOnSegment(a, b, o), o) <= r * r)
        {
            return false;
        }

        var ba = b - a;
        var oa = o - a;
        var baba = Vector3.Dot(ba, ba);
        if (baba < Epsilon)
        {
            return RaySphere(o, d, a, r, out t);
        }

        var bard = Vector3.Dot(ba, d);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(d, oa);
        var oaoa = Vector3.Dot(oa, oa);
        // Quadratic for the endless cylinder around the axis, scaled by baba to avoid normalising
        // it. With a = (0,0,0), b = (0,2,0), r = 1 and a ray from (-5,1,0) along +x, qa = 4, qb =
        // -20, qc = 96, h = 16 and tc = 4.
        var qa = baba - bard * bard;
        var qb = baba * rdoa - baoa * bard;
        var qc = baba * oaoa - baoa * baoa - r * r * baba;
        var h = qb * qb - qa * qc;
        // A qa near zero means the ray runs along the axis and cannot enter through the side.
        if (qa > Epsilon && h >= 0f)
        {
            var tc = (-qb - MathF.Sqrt(h)) / qa;
            var y = baoa + tc * bard;
            // y is the hit's position along the axis scaled by the axis length, so 0 is at a and
            // baba at b; outside that range the round ends decide.
            if (y > 0f && y < baba && tc >= 0f)
            {
                t = tc;
                return true;
            }
        }

        // Otherwise the ray can only enter through one of the end spheres.
        var hitA = RaySphere(o, d, a, r, out var ta);
        var hitB = RaySphere(o, d, b, r, out var tb);
        if (!hitA && !hitB)
        {
            return false;
        }

        t = hitA && hitB ? MathF.Min(ta, tb) : hitA ? ta : tb;
        return true;
    }

    /// <summary>
    /// Finds the nearest points at fractions s and t of the two segments, then measures between
    /// them. Zero-length segments are split off first because the general formulas divide by a and
    /// e.
    /// </summary>
    private static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            return r.LengthSquared();
        }

        if (a <= Epsilon)
        {
            s = 0f;
            t = MathUtil.Clamp01(f / e);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = MathUtil.Clamp01(-c / a);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no single nearest pair on their lines, so s starts at 0
                // and t is fitted to it.
                s = denom > Epsilon ? MathUtil.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point to an end of its segment, so s must be worked
                // out again for that end or the distance could come out too long.
                if (t < 0f)
                {
                    t = 0f;
                    s = MathUtil.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = MathUtil.Clamp01((b - c) / a);
                }
            }
        }

        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Distance from a segment to a box; the distance to a convex set is convex along a line, so a ternary search finds it.</summary>
    private static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, in ColliderShape box)
    {
        float lo = 0f, hi = 1f;
        // Each round keeps two thirds of the range, so 24 rounds leave about 0.00006 of the
        // segment's length.
        for (var i = 0; i < 24; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            // On a tie, as when both points are inside the box, dropping the first third still
            // leaves a nearest point in the range.
            if (PointBoxDistanceSquared(Vector3.Lerp(a, b, m1), box) < PointBoxDistanceSquared(Vector3.Lerp(a, b, m2), box))
            {
                hi = m2;
            }
            else
            {
                lo = m1;
            }
        }

        return PointBoxDistanceSquared(Vector3.Lerp(a, b, (lo + hi) * 0.5f), box);
    }

    private static float PointBoxDistanceSquared(Vector3 p, in ColliderShape box) => Vector3.DistanceSquared(ClosestPointOnBox(box, p), p);

    /// <summary>Separating-axis test of two oriented boxes (3 + 3 face axes and 9 edge axes).</summary>
    private static bool BoxesOverlap(in ColliderShape a, in ColliderShape b)
    {
        var ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        // The matrix rows are the box's local axes in world space, following the row-vector
        // convention of System.Numerics.
        Span<Vector3> axesA = stackalloc Vector3[3] { new(ma.M11, ma.M12, ma.M13), new(ma.M21, ma.M22, ma.M23), new(ma.M31, ma.M32, ma.M33) };
        Span<Vector3> axesB = stackalloc Vector3[3] { new(mb.M11, mb.M12, mb.M13), new(mb.M21, mb.M22, mb.M23), new(mb.M31, mb.M32, mb.M33) };
        var d = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], d, axesA, a.HalfExtents, axesB, b.HalfExtents) || Separated(axesB[i], d, axesA, a.HalfExtents, axesB, b.HalfExtents))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Parallel edges give a cross product near zero, which is no direction to test;
                // the face axes already cover that case.
                if (axis.LengthSquared() > Epsilon && Separated(axis, d, axesA, a.HalfExtents, axesB, b.HalfExtents))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Compares the centre distance along the axis with the sum of both boxes' half-widths on it.
    /// The axis need not be unit length, since both sides scale alike. Aligned boxes with half
    /// extents 1 and centres 3 apart give 3 &gt; 2, so they are separated; exact touching is not.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 d, ReadOnlySpan<Vector3> axesA, Vector3 ha, ReadOnlySpan<Vector3> axesB, Vector3 hb)
    {
        var ra = MathF.Abs(Vector3.Dot(axesA[0], axis)) * ha.X + MathF.Abs(Vector3.Dot(axesA[1], axis)) * ha.Y + MathF.Abs(Vector3.Dot(axesA[2], axis)) * ha.Z;
        var rb = MathF.Abs(Vector3.Dot(axesB[0], axis)) * hb.X + MathF.Abs(Vector3.Dot(axesB[1], axis)) * hb.Y + MathF.Abs(Vector3.Dot(axesB[2], axis)) * hb.Z;
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Grows with the coordinate because float rounding does: 0.011 at 10, 0.02 at 100.
    /// </summary>
    private static float BoundsMargin(float value) => 0.01f + (1e-4f * MathF.Abs(value));

    /// <summary>Narrows the ray's [near, far] to one axis of the grown bounds; false once it is plainly empty.</summary>
    private static bool Slab(float min, float max, float origin, float direction, ref float near, ref float far)
    {
        min -= BoundsMargin(min);
        max += BoundsMargin(max);
        if (MathF.Abs(direction) < 1e-12f)
        {
            // Written as a negated rejection because comparisons with NaN are false, so such
            // values pass on to the exact test.
            return !(origin < min || origin > max);
        }

        var a = (min - origin) / direction;
        var b = (max - origin) / direction;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        if (a > near)
        {
            near = a;
        }

        if (b < far)
        {
            far = b;
        }

        // Negated for the same reason. The interval carries over from axis to axis, so the ray
        // passes only if one stretch of it lies within all three.
        return !(near > far);
    }
}
