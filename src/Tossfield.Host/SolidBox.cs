using System.Numerics;

namespace Tossfield.Host;

/// <summary>
/// A closed box of the static scenery, square to the world's axes: twelve triangles that together make
/// its six faces, each facing out. Drawn with back faces culled, it hides everything behind it from a
/// viewer outside it, so any level slice through it can stand for solid ground over what lies beneath.
/// </summary>
internal readonly record struct SolidBox(Vector3 Min, Vector3 Max)
{
    private const int Triangles = 12;

    /// <summary>
    /// Adds the corners of a sub-mesh's triangles baked into world space, three a triangle, wound as the
    /// engine winds them (a mirroring transform would turn them inside out, so its triangles are turned back).
    /// </summary>
    public static void AddCorners(Engine.Mesh mesh, int subMesh, Matrix4x4 world, List<Vector3> into)
    {
        var flip = world.GetDeterminant() < 0f;
        var sub = mesh.SubMeshes[subMesh];
        for (var i = 0; i + 2 < sub.IndexCount; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                into.Add(Vector3.Transform(mesh.Positions[mesh.Indices[sub.IndexStart + i + (flip && k > 0 ? 3 - k : k)]], world));
            }
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every box found among the triangles of <paramref name="corners"/>
    /// (three world-space corners a triangle, wound as the engine builds its meshes), from triangle
    /// <paramref name="first"/> up to <paramref name="end"/>: a box is twelve triangles in a row.
    /// </summary>
    public static void FindIn(List<Vector3> corners, int first, int end, List<SolidBox> into)
    {
        var t = first;
        while (t + Triangles <= end)
        {
            if (TryRead(corners, t, out var box))
            {
                into.Add(box);
                t += Triangles;
            }
            else
            {
                t++;
            }
        }
    }

    /// <summary>True when the twelve triangles from triangle <paramref name="first"/> on are the faces of one box.</summary>
    public static bool TryRead(List<Vector3> corners, int first, out SolidBox box)
    {
        box = default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var at = first * 3;
        for (var i = 0; i < Triangles * 3; i++)
        {
            min = Vector3.Min(min, corners[at + i]);
            max = Vector3.Max(max, corners[at + i]);
        }

        var size = max - min;
        var reach = MathF.Max(MathF.Max(Vector3.Abs(min).X, Vector3.Abs(max).X), MathF.Max(MathF.Max(Vector3.Abs(min).Y, Vector3.Abs(max).Y), MathF.Max(Vector3.Abs(min).Z, Vector3.Abs(max).Z)));
        var tolerance = 1e-5f * MathF.Max(1f, reach);
        if (size.X <= tolerance * 10f || size.Y <= tolerance * 10f || size.Z <= tolerance * 10f)
        {
            return false;
        }

        // Per face (axis * 2 + side): how many triangles lie on it, and the corner each leaves out.
        Span<int> onFace = stackalloc int[6];
        Span<int> leftOut = stackalloc int[12];
        Span<int> corner = stackalloc int[3];
        for (var t = 0; t < Triangles; t++)
        {
            for (var k = 0; k < 3; k++)
            {
                if (!CornerOf(corners[at + (t * 3) + k], min, max, tolerance, out corner[k]))
                {
                    return false;
                }
            }

            if (corner[0] == corner[1] || corner[1] == corner[2] || corner[0] == corner[2])
            {
                return false;
            }

            // The face is the one axis on which all three corners take the same side.
            var shared = ~(corner[0] ^ corner[1]) & ~(corner[0] ^ corner[2]) & 7;
            if (shared is not (1 or 2 or 4))
            {
                return false;
            }

            var axis = shared == 1 ? 0 : shared == 2 ? 1 : 2;
            var side = (corner[0] >> axis) & 1;
            var face = (axis * 2) + side;
            if (onFace[face] == 2)
            {
                return false;
            }

            // The engine winds a triangle so that its edge cross product points inwards.
            var a = corners[at + (t * 3)];
            var cross = Vector3.Cross(corners[at + (t * 3) + 1] - a, corners[at + (t * 3) + 2] - a);
            var outwards = axis == 0 ? cross.X : axis == 1 ? cross.Y : cross.Z;
            if ((side == 1 ? outwards : -outwards) >= 0f)
            {
                return false;
            }

            // The face's fourth corner, the one this triangle does not touch.
            var missing = -1;
            for (var c = 0; c < 8; c++)
            {
                if (((c >> axis) & 1) == side && c != corner[0] && c != corner[1] && c != corner[2])
                {
                    missing = c;
                }
            }

            leftOut[(face * 2) + onFace[face]] = missing;
            onFace[face]++;
        }

        // Two triangles cover a face only when they leave out opposite corners (they share its diagonal).
        for (var face = 0; face < 6; face++)
        {
            var differ = leftOut[face * 2] ^ leftOut[(face * 2) + 1];
            if (onFace[face] != 2 || differ is 0 or 1 or 2 or 4)
            {
                return false;
            }
        }

        box = new SolidBox(min, max);
        return true;
    }

    /// <summary>The corner (bit 0 for x, 1 for y, 2 for z: set at the high side) a point sits on.</summary>
    private static bool CornerOf(Vector3 p, Vector3 min, Vector3 max, float tolerance, out int corner)
    {
        corner = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            var v = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v - hi) <= tolerance)
            {
                corner |= 1 << axis;
            }
            else if (MathF.Abs(v - lo) > tolerance)
            {
                return false;
            }
        }

        return true;
    }
}
