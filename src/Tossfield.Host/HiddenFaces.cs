using System.Numerics;

namespace Tossfield.Host;

/// <summary>
/// Finds flat triangles of the static scenery that no one can see: a triangle lying on a plane square to
/// the world's axes, facing out of it, with a solid box right on its front side spanning the whole
/// triangle (a ground strip's top under a kerb, a box's side against its neighbour's). Any line of sight
/// to such a triangle runs through that box first, and the first solid face it meets on the way is drawn,
/// so leaving the triangle out changes nothing on screen. Boxes are looked up through a grid over the
/// ground, so the check stays cheap for thousands of triangles and boxes.
/// </summary>
internal sealed class HiddenFaces
{
    /// <summary>Side of one grid cell over the ground, in metres.</summary>
    private const float CellSize = 8f;

    private const long MaxCellsPerBox = 1 << 16;

    private readonly List<SolidBox> _boxes = new();
    private readonly Dictionary<long, List<int>> _cells = new();

    /// <summary>Boxes with no thickness along an axis (flat planes) are not solid and never hide anything.</summary>
    public void Reset(List<SolidBox> solids)
    {
        _boxes.Clear();
        foreach (var list in _cells.Values)
        {
            list.Clear();
        }

        foreach (var box in solids)
        {
            var size = box.Max - box.Min;
            if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f)
            {
                continue;
            }

            var (x0, z0) = Cell(box.Min.X, box.Min.Z);
            var (x1, z1) = Cell(box.Max.X, box.Max.Z);

            // A box too wide for the grid is left out: it then hides nothing, which is always safe.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerBox)
            {
                continue;
            }

            var index = _boxes.Count;
            _boxes.Add(box);
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    var key = Key(x, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = new List<int>();
                        _cells[key] = list;
                    }

                    list.Add(index);
                }
            }
        }
    }

    /// <summary>
    /// True when the triangle (wound as the engine winds its meshes: the edge cross product points
    /// inwards) lies on one axis plane and a solid box covers it whole from the side it faces.
    /// </summary>
    public bool Hidden(Vector3 a, Vector3 b, Vector3 c)
    {
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        var reach = MathF.Max(Vector3.Abs(min).Length(), Vector3.Abs(max).Length());
        var tolerance = 1e-5f * MathF.Max(1f, reach);
        var size = max - min;
        int axis;
        if (size.Y <= tolerance)
        {
            axis = 1;
        }
        else if (size.X <= tolerance)
        {
            axis = 0;
        }
        else if (size.Z <= tolerance)
        {
            axis = 2;
        }
        else
        {
            return false;
        }

        var cross = Vector3.Cross(b - a, c - a);
        var inwards = Component(cross, axis);
        if (MathF.Abs(inwards) <= 1e-12f)
        {
            return false;
        }

        // The side the triangle faces, and its plane.
        var facesHigh = inwards < 0f;
        var plane = Component(a, axis);
        if (!_cells.TryGetValue(KeyOf((min.X + max.X) * 0.5f, (min.Z + max.Z) * 0.5f), out var candidates))
        {
            return false;
        }

        foreach (var index in candidates)
        {
            var box = _boxes[index];
            var lo = Component(box.Min, axis);
            var hi = Component(box.Max, axis);

            // The box must start at (or before) the plane and reach well past it on the side the triangle faces.
            var spansFront = facesHigh
                ? lo <= plane + tolerance && hi >= plane + (10f * tolerance)
                : hi >= plane - tolerance && lo <= plane - (10f * tolerance);
            if (!spansFront)
            {
                continue;
            }

            var covers = true;
            for (var other = 0; other < 3 && covers; other++)
            {
                if (other != axis)
                {
                    covers = Component(box.Min, other) <= Component(min, other) + tolerance
                        && Component(box.Max, other) >= Component(max, other) - tolerance;
                }
            }

            if (covers)
            {
                return true;
            }
        }

        return false;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static (int X, int Z) Cell(float x, float z) => ((int)MathF.Floor(x / CellSize), (int)MathF.Floor(z / CellSize));

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private static long KeyOf(float x, float z)
    {
        var (cx, cz) = Cell(x, z);
        return Key(cx, cz);
    }
}
