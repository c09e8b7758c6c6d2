namespace Tossfield.Host;

/// <summary>
/// The union of rectangles square to the axes of a plane, answering exactly whether a rectangle lies
/// wholly inside it: the plane is cut along every rectangle edge, and a table of running sums counts
/// the pieces no rectangle covers. Built once, asked many times.
/// </summary>
internal sealed class RectangleUnion
{
    private readonly float[] _xs;
    private readonly float[] _zs;

    /// <summary>Uncovered pieces in the cells before (i, j), row-major with one extra row and column.</summary>
    private readonly int[] _uncoveredBefore;

    public RectangleUnion(IReadOnlyList<(float MinX, float MinZ, float MaxX, float MaxZ)> rectangles)
    {
        _xs = Edges(rectangles, x: true);
        _zs = Edges(rectangles, x: false);
        var nx = Math.Max(0, _xs.Length - 1);
        var nz = Math.Max(0, _zs.Length - 1);

        // How many rectangles cover each piece: +1/-1 at the corners, then summed along both axes.
        var covers = new int[(nx + 1) * (nz + 1)];
        foreach (var r in rectangles)
        {
            if (!(r.MaxX > r.MinX && r.MaxZ > r.MinZ))
            {
                continue;
            }

            var i0 = Array.BinarySearch(_xs, r.MinX);
            var i1 = Array.BinarySearch(_xs, r.MaxX);
            var j0 = Array.BinarySearch(_zs, r.MinZ);
            var j1 = Array.BinarySearch(_zs, r.MaxZ);
            covers[(j0 * (nx + 1)) + i0]++;
            covers[(j0 * (nx + 1)) + i1]--;
            covers[(j1 * (nx + 1)) + i0]--;
            covers[(j1 * (nx + 1)) + i1]++;
        }

        for (var j = 0; j <= nz; j++)
        {
            for (var i = 1; i <= nx; i++)
            {
                covers[(j * (nx + 1)) + i] += covers[(j * (nx + 1)) + i - 1];
            }
        }

        for (var j = 1; j <= nz; j++)
        {
            for (var i = 0; i <= nx; i++)
            {
                covers[(j * (nx + 1)) + i] += covers[((j - 1) * (nx + 1)) + i];
            }
        }

        _uncoveredBefore = new int[(nx + 1) * (nz + 1)];
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                var open = covers[(j * (nx + 1)) + i] > 0 ? 0 : 1;
                _uncoveredBefore[((j + 1) * (nx + 1)) + i + 1] = open
                    + _uncoveredBefore[(j * (nx + 1)) + i + 1]
                    + _uncoveredBefore[((j + 1) * (nx + 1)) + i]
                    - _uncoveredBefore[(j * (nx + 1)) + i];
            }
        }
    }

    /// <summary>True when the rectangle (with a positive area) lies wholly inside the union.</summary>
    public bool Contains(float minX, float minZ, float maxX, float maxZ)
    {
        if (_xs.Length < 2 || _zs.Length < 2 || !(maxX > minX && maxZ > minZ)
            || minX < _xs[0] || maxX > _xs[^1] || minZ < _zs[0] || maxZ > _zs[^1])
        {
            return false;
        }

        // The pieces the open rectangle overlaps: i0 .. i1 - 1 across, j0 .. j1 - 1 along.
        var i0 = LastAtOrBelow(_xs, minX);
        var i1 = FirstAtOrAbove(_xs, maxX);
        var j0 = LastAtOrBelow(_zs, minZ);
        var j1 = FirstAtOrAbove(_zs, maxZ);
        var w = _xs.Length;
        var open = _uncoveredBefore[(j1 * w) + i1] - _uncoveredBefore[(j0 * w) + i1] - _uncoveredBefore[(j1 * w) + i0] + _uncoveredBefore[(j0 * w) + i0];
        return open == 0;
    }

    private static float[] Edges(IReadOnlyList<(float MinX, float MinZ, float MaxX, float MaxZ)> rectangles, bool x)
    {
        var edges = new List<float>(rectangles.Count * 2);
        foreach (var r in rectangles)
        {
            if (r.MaxX > r.MinX && r.MaxZ > r.MinZ)
            {
                edges.Add(x ? r.MinX : r.MinZ);
                edges.Add(x ? r.MaxX : r.MaxZ);
            }
        }

        edges.Sort();
        var unique = new List<float>(edges.Count);
        foreach (var e in edges)
        {
            if (unique.Count == 0 || unique[^1] != e)
            {
                unique.Add(e);
            }
        }

        return unique.ToArray();
    }

    /// <summary>Index of the last edge at or below <paramref name="v"/> (edges[0] &lt;= v).</summary>
    private static int LastAtOrBelow(float[] edges, float v)
    {
        var i = Array.BinarySearch(edges, v);
        return i >= 0 ? i : ~i - 1;
    }

    /// <summary>Index of the first edge at or above <paramref name="v"/> (v &lt;= edges[^1]).</summary>
    private static int FirstAtOrAbove(float[] edges, float v)
    {
        var i = Array.BinarySearch(edges, v);
        return i >= 0 ? i : ~i;
    }
}
