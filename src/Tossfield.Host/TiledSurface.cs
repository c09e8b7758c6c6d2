using System.Numerics;
using Raylib_cs;
using Material = Tossfield.Engine.Material;
using Mesh = Raylib_cs.Mesh;

namespace Tossfield.Host;

/// <summary>
/// A large flat surface of the static scenery drawn only where it can show (see <see cref="SurfaceCells"/>).
/// The chosen cells are joined into rectangles, runs along a row and then runs of the same span down the
/// rows (the lattice's outer columns apart, so each becomes one rectangle), each drawn as one quad. The
/// rectangles reach a little into their neighbours, so where they meet, no sample falls between them; the
/// overlap is the same surface in the same colour. Each mesh has room for every cell; when the rectangles
/// change their corners go to the next of a few meshes in turn, one the frames still being drawn do not
/// use, since a software renderer finishes every frame in flight before it rewrites a buffer they read.
/// Only as many triangles as the rectangles need are drawn.
/// </summary>
internal sealed unsafe class TiledSurface : IDisposable
{
    /// <summary>How far a rectangle reaches past its cells (kept within the surface).</summary>
    private const float Overlap = 0.05f;

    /// <summary>Meshes taken in turn for new corners.</summary>
    private const int Buffers = 3;

    private readonly SurfaceCells _cells;
    private readonly int[] _chosen;
    private readonly Span4[] _open;
    private readonly Span4[] _next;
    private readonly Span4[] _rectangles;
    private readonly Span4[] _uploaded;
    private int _rectangleCount;
    private int _uploadedCount = -1;
    private readonly Mesh[] _meshes = new Mesh[Buffers];
    private int _current;

    /// <summary>The corners as written, kept on this side (the first mesh's vertex memory).</summary>
    private float* _corners;

    public TiledSurface(Material material, SurfaceCells cells)
    {
        Material = material;
        _cells = cells;
        _chosen = new int[cells.Count];
        _open = new Span4[cells.Count];
        _next = new Span4[cells.Count];
        _rectangles = new Span4[cells.Count];
        _uploaded = new Span4[cells.Count];
        for (var b = 0; b < Buffers; b++)
        {
            var mesh = CpuMesh.Allocate(cells.Count * 4, cells.Count * 2);
            for (var n = 0; n < cells.Count; n++)
            {
                for (var v = 0; v < 4; v++)
                {
                    CpuMesh.SetVertex(mesh, (n * 4) + v, Vector3.Zero, Vector3.UnitY);
                }

                // Wound as the engine winds an upward face.
                var at = n * 6;
                var first = (ushort)(n * 4);
                mesh.Indices[at] = first;
                mesh.Indices[at + 1] = (ushort)(first + 1);
                mesh.Indices[at + 2] = (ushort)(first + 2);
                mesh.Indices[at + 3] = first;
                mesh.Indices[at + 4] = (ushort)(first + 2);
                mesh.Indices[at + 5] = (ushort)(first + 3);
            }

            // The first keeps its positions on this side to be rewritten; the normals never change.
            Raylib.UploadMesh(ref mesh, true);
            Raylib.MemFree(mesh.Normals);
            mesh.Normals = null;
            if (b > 0)
            {
                Raylib.MemFree(mesh.Vertices);
                mesh.Vertices = null;
            }

            mesh.TriangleCount = 0;
            _meshes[b] = mesh;
        }

        _corners = _meshes[0].Vertices;
    }

    public Material Material { get; }

    /// <summary>Rectangles chosen to draw by the last <see cref="Prepare"/>.</summary>
    public int RectangleCount => _rectangleCount;

    /// <summary>The mesh to draw; its triangle count is what the last <see cref="Prepare"/> chose.</summary>
    public Mesh Gpu => _meshes[_current];

    /// <summary>Chooses the cells to draw (see <see cref="SurfaceCells.Choose"/>), joins them, and writes the rectangles if they changed.</summary>
    public void Prepare(Vector3 camera, bool coverHolds, in ViewFrustum frustum)
    {
        var count = _cells.Choose(camera, coverHolds, frustum, _chosen);
        Join(count);
        var rectangles = _rectangles.AsSpan(0, _rectangleCount);
        if (_rectangleCount != _uploadedCount || !rectangles.SequenceEqual(_uploaded.AsSpan(0, _rectangleCount)))
        {
            for (var n = 0; n < _rectangleCount; n++)
            {
                Write(n, _rectangles[n]);
            }

            _current = (_current + 1) % Buffers;
            Raylib.UpdateMeshBuffer(_meshes[_current], 0, _corners, _rectangleCount * 4 * 3 * sizeof(float), 0);
            rectangles.CopyTo(_uploaded);
            _uploadedCount = _rectangleCount;
        }

        _meshes[_current].TriangleCount = _rectangleCount * 2;
    }

    public void Dispose()
    {
        for (var b = 0; b < Buffers; b++)
        {
            Raylib.UnloadMesh(_meshes[b]);
        }
    }

    /// <summary>
    /// Runs of chosen cells along each row (broken at the outer columns), carried on down the rows while a
    /// run of the same span follows. Chosen cells come in lattice order, row by row.
    /// </summary>
    private void Join(int count)
    {
        var columns = _cells.Columns;
        _rectangleCount = 0;
        var open = 0;
        var n = 0;
        var row = -1;
        while (n < count || open > 0)
        {
            var nextRow = n < count ? _chosen[n] / columns : int.MaxValue;
            if (nextRow != row + 1)
            {
                // A row with nothing chosen closes every rectangle still open.
                Close(_open, open);
                open = 0;
                if (n >= count)
                {
                    break;
                }
            }

            row = nextRow;
            var next = 0;
            var carried = 0;
            while (n < count && _chosen[n] / columns == row)
            {
                var first = _chosen[n] % columns;
                var last = first;
                n++;
                while (n < count && _chosen[n] == (row * columns) + last + 1 && last + 1 != columns - 1 && last != 0)
                {
                    last++;
                    n++;
                }

                // Carried on if the row above had a rectangle of the same span; those it passes are done.
                while (carried < open && _open[carried].First < first)
                {
                    _rectangles[_rectangleCount++] = _open[carried++];
                }

                if (carried < open && _open[carried].First == first && _open[carried].Last == last)
                {
                    _next[next++] = _open[carried++] with { LastRow = row };
                }
                else
                {
                    _next[next++] = new Span4(first, last, row, row);
                }
            }

            Close(_open.AsSpan(carried), open - carried);
            _next.AsSpan(0, next).CopyTo(_open);
            open = next;
        }
    }

    private void Close(Span<Span4> rectangles, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _rectangles[_rectangleCount++] = rectangles[i];
        }
    }

    private void Write(int slot, Span4 r)
    {
        var (x0, z0, _, _) = _cells.Bounds((r.FirstRow * _cells.Columns) + r.First);
        var (_, _, x1, z1) = _cells.Bounds((r.LastRow * _cells.Columns) + r.Last);
        var (minX, minZ, maxX, maxZ) = _cells.Extent;
        x0 = MathF.Max(minX, x0 - Overlap);
        z0 = MathF.Max(minZ, z0 - Overlap);
        x1 = MathF.Min(maxX, x1 + Overlap);
        z1 = MathF.Min(maxZ, z1 + Overlap);
        var y = _cells.Y;
        var p = _corners + (slot * 12);
        (p[0], p[1], p[2]) = (x0, y, z0);
        (p[3], p[4], p[5]) = (x1, y, z0);
        (p[6], p[7], p[8]) = (x1, y, z1);
        (p[9], p[10], p[11]) = (x0, y, z1);
    }

    /// <summary>A rectangle of cells: columns First..Last of rows FirstRow..LastRow.</summary>
    private readonly record struct Span4(int First, int Last, int FirstRow, int LastRow);
}
