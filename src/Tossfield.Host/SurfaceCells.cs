using System.Numerics;

namespace Tossfield.Host;

/// <summary>
/// A large flat upward surface (a sea under the ground) cut into a lattice of cells, and the choice each
/// frame of the cells that can show. A cell is left out when every line of sight to it passes, on the
/// way, through a level slice of solid boxes (see <see cref="SolidBox"/>): from the camera at height cy,
/// the line to a point p of the surface (at height y) crosses the slice at height h at
/// p + t (camera - p), t = (h - y) / (cy - y), which lies along either axis of the plane at most t·D from
/// p, D being the farthest distance along an axis from the camera to the cell. So a cell whose
/// surroundings within δ lie wholly inside the slice is hidden while t·D &lt; δ. For each cell the slice
/// height with the best ratio δ / (h - y) is kept when the lattice is built.
/// </summary>
internal sealed class SurfaceCells
{
    /// <summary>Cells are at most this wide where there is cover (wider if the lattice would pass <see cref="MaxCells"/>).</summary>
    private const float CellSize = 2f;

    /// <summary>Four corners a cell, and 16-bit indices.</summary>
    public const int MaxCells = ushort.MaxValue / 4;

    /// <summary>How far a slice must lie over the surface to count.</summary>
    private const float SliceGap = 1e-2f;

    /// <summary>Kept off every δ against rounding in the boxes' and the lines' positions.</summary>
    private const float Safety = 1e-2f;

    /// <summary>The farthest inset looked for around a cell.</summary>
    private const float MaxInset = 256f;

    /// <summary>Slice heights tried, from the lowest up.</summary>
    private const int MaxSlices = 16;

    private readonly float[] _xs;
    private readonly float[] _zs;
    private readonly float[] _sliceHeight;
    private readonly float[] _inset;

    public SurfaceCells(float y, float minX, float minZ, float maxX, float maxZ, IReadOnlyList<SolidBox> covers)
    {
        Y = y;

        // Where there is cover at all above the surface: cut finely there, coarsely around.
        var (cMinX, cMinZ, cMaxX, cMaxZ) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var c in covers)
        {
            if (c.Max.Y > y + SliceGap)
            {
                (cMinX, cMinZ) = (MathF.Min(cMinX, c.Min.X), MathF.Min(cMinZ, c.Min.Z));
                (cMaxX, cMaxZ) = (MathF.Max(cMaxX, c.Max.X), MathF.Max(cMaxZ, c.Max.Z));
            }
        }

        (cMinX, cMinZ) = (MathF.Max(cMinX, minX), MathF.Max(cMinZ, minZ));
        (cMaxX, cMaxZ) = (MathF.Min(cMaxX, maxX), MathF.Min(cMaxZ, maxZ));
        var size = CellSize;
        while (cMaxX > cMinX && cMaxZ > cMinZ && (((cMaxX - cMinX) / size) + 4f) * (((cMaxZ - cMinZ) / size) + 4f) > MaxCells)
        {
            size *= 1.25f;
        }

        _xs = Lines(minX, maxX, cMinX, cMaxX, size);
        _zs = Lines(minZ, maxZ, cMinZ, cMaxZ, size);
        var cells = (_xs.Length - 1) * (_zs.Length - 1);
        _sliceHeight = new float[cells];
        _inset = new float[cells];
        FindInsets(covers);
    }

    public float Y { get; }

    public int Count => _inset.Length;

    /// <summary>Cells across a row of the lattice; cell k is in row k / Columns.</summary>
    public int Columns => _xs.Length - 1;

    /// <summary>The whole surface's rectangle.</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ) Extent => (_xs[0], _zs[0], _xs[^1], _zs[^1]);

    /// <summary>
    /// True when the camera is farther than <paramref name="nearReach"/> (the farthest the near clip plane
    /// reaches from it) from every cover: then a line of sight that passes through a cover enters it through
    /// a face turned to the camera, beyond the near clip, and that face is drawn.
    /// </summary>
    public static bool CoverHolds(IReadOnlyList<SolidBox> covers, Vector3 camera, float nearReach)
    {
        var reach = (nearReach * 1.01f) + 1e-2f;
        for (var i = 0; i < covers.Count; i++)
        {
            var box = covers[i];
            var outside = Vector3.Max(Vector3.Max(box.Min - camera, camera - box.Max), Vector3.Zero);
            if (outside.LengthSquared() <= reach * reach)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The cell's rectangle on the surface.</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ) Bounds(int cell)
    {
        var nx = _xs.Length - 1;
        var i = cell % nx;
        var j = cell / nx;
        return (_xs[i], _zs[j], _xs[i + 1], _zs[j + 1]);
    }

    /// <summary>
    /// Writes to <paramref name="into"/> the cells to draw from <paramref name="camera"/>, in lattice order,
    /// and returns how many: those in view that the slices cannot be shown to hide. While
    /// <paramref name="coverHolds"/> is false (the camera inside or near a cover, where the near clip could
    /// cut it open) every cell in view is drawn.
    /// </summary>
    public int Choose(Vector3 camera, bool coverHolds, in ViewFrustum frustum, int[] into)
    {
        var count = 0;
        var nx = _xs.Length - 1;
        var above = camera.Y - Y;
        for (var j = 0; j < _zs.Length - 1; j++)
        {
            var z0 = _zs[j];
            var z1 = _zs[j + 1];
            var dz = MathF.Max(MathF.Abs(z0 - camera.Z), MathF.Abs(z1 - camera.Z));
            for (var i = 0; i < nx; i++)
            {
                var k = (j * nx) + i;
                var x0 = _xs[i];
                var x1 = _xs[i + 1];
                var inset = _inset[k];
                if (coverHolds && inset > 0f && camera.Y > _sliceHeight[k] + SliceGap)
                {
                    // Hidden while t·D < δ, with t = (h - y) / (cy - y).
                    var reach = MathF.Max(dz, MathF.Max(MathF.Abs(x0 - camera.X), MathF.Abs(x1 - camera.X)));
                    if ((_sliceHeight[k] - Y) * reach < inset * above)
                    {
                        continue;
                    }
                }

                var half = new Vector3((x1 - x0) * 0.5f, 0f, (z1 - z0) * 0.5f);
                if (frustum.Intersects(new Vector3(x0, Y, z0) + half, half.Length()))
                {
                    into[count++] = k;
                }
            }
        }

        return count;
    }

    /// <summary>Lattice lines: the surface's edges, and about every <paramref name="size"/> across the covered span.</summary>
    private static float[] Lines(float min, float max, float coverMin, float coverMax, float size)
    {
        var lines = new List<float> { min };
        if (coverMax > coverMin)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling((coverMax - coverMin) / size));
            for (var s = 0; s <= steps; s++)
            {
                var v = coverMin + ((coverMax - coverMin) * s / steps);
                if (v > lines[^1])
                {
                    lines.Add(v);
                }
            }
        }

        if (max > lines[^1])
        {
            lines.Add(max);
        }

        return lines.ToArray();
    }

    /// <summary>For every cell, the slice height and the inset around it that hide it from the most cameras.</summary>
    private void FindInsets(IReadOnlyList<SolidBox> covers)
    {
        var heights = new List<float>();
        foreach (var c in covers)
        {
            foreach (var h in new[] { c.Min.Y, c.Max.Y })
            {
                if (h > Y + SliceGap && !heights.Contains(h))
                {
                    heights.Add(h);
                }
            }
        }

        heights.Sort();
        if (heights.Count > MaxSlices)
        {
            heights.RemoveRange(MaxSlices, heights.Count - MaxSlices);
        }

        var best = new float[_inset.Length];
        var rectangles = new List<(float MinX, float MinZ, float MaxX, float MaxZ)>();
        foreach (var h in heights)
        {
            rectangles.Clear();
            foreach (var c in covers)
            {
                if (c.Min.Y <= h && h <= c.Max.Y)
                {
                    rectangles.Add((c.Min.X, c.Min.Z, c.Max.X, c.Max.Z));
                }
            }

            var slice = new RectangleUnion(rectangles);
            for (var k = 0; k < _inset.Length; k++)
            {
                var (x0, z0, x1, z1) = Bounds(k);
                var inset = Inset(slice, x0, z0, x1, z1) - Safety;
                var ratio = inset / (h - Y);
                if (inset > 0f && ratio > best[k])
                {
                    best[k] = ratio;
                    _inset[k] = inset;
                    _sliceHeight[k] = h;
                }
            }
        }
    }

    /// <summary>How far around the rectangle the slice reaches on every side (0 when it does not cover the rectangle).</summary>
    private static float Inset(RectangleUnion slice, float x0, float z0, float x1, float z1)
    {
        if (!slice.Contains(x0, z0, x1, z1))
        {
            return 0f;
        }

        // Doubling to bracket, then halving: the largest inset known to hold.
        var good = 0f;
        var bad = MaxInset;
        for (var d = 0.25f; d < MaxInset; d *= 2f)
        {
            if (!slice.Contains(x0 - d, z0 - d, x1 + d, z1 + d))
            {
                bad = d;
                break;
            }

            good = d;
        }

        for (var n = 0; n < 7; n++)
        {
            var d = (good + bad) * 0.5f;
            if (slice.Contains(x0 - d, z0 - d, x1 + d, z1 + d))
            {
                good = d;
            }
            else
            {
                bad = d;
            }
        }

        return good;
    }
}
