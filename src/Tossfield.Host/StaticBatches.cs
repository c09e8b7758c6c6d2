using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tossfield.Engine;
using Material = Tossfield.Engine.Material;
using Mesh = Raylib_cs.Mesh;

namespace Tossfield.Host;

/// <summary>
/// Static level geometry merged into a few meshes: the solid parts of every visible renderer marked
/// <see cref="MeshRenderer.Static"/>, baked into world space and joined per material and per stretch of
/// track, each piece culled as a whole. The set is checked every frame (members, their materials and
/// their transforms) and rebuilt only when it changed, as when a level is built.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    /// <summary>Length along the track of one merged stretch.</summary>
    public const float ChunkLength = 40f;

    private readonly List<MeshRenderer> _members = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<(Material Material, int Chunk, MeshRenderer Renderer, int SubMesh, int Triangle, int Order)> _parts = new();
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Cover> _covers = new();
    private readonly List<SolidBox> _solids = new();
    private readonly List<(MeshRenderer Renderer, Cover Plane)> _tiledPlanes = new();
    private readonly List<TiledSurface> _surfaces = new();
    private readonly List<Vector3> _corners = new();
    private readonly HiddenFaces _hidden = new();
    private long _signature;
    private long _builtSignature = -1;

    /// <summary>Triangles of the static set left out at the last rebuild because a solid box hides them whole.</summary>
    public int HiddenTriangleCount { get; private set; }

    /// <summary>Merged pieces ready to draw.</summary>
    public int PieceCount => _pieces.Count;

    public void BeginFrame()
    {
        _members.Clear();
        _signature = 17;
    }

    /// <summary>Notes a static renderer drawn this frame.</summary>
    public void Note(MeshRenderer renderer)
    {
        _members.Add(renderer);
        var h = _signature;
        h = (h * 31) + RuntimeHelpers.GetHashCode(renderer);
        h = (h * 31) + renderer.Transform.Version;
        h = (h * 31) + renderer.Mesh.Id;
        var materials = renderer.SharedMaterials;
        for (var i = 0; i < materials.Length; i++)
        {
            h = (h * 31) + RuntimeHelpers.GetHashCode(materials[i]);
        }

        _signature = h;
    }

    /// <summary>Rebuilds the merged pieces if the static set changed since they were built.</summary>
    public void EndFrame()
    {
        if (_signature == _builtSignature)
        {
            return;
        }

        _builtSignature = _signature;
        Rebuild();
    }

    /// <summary>The <paramref name="n"/>-th merged piece.</summary>
    public Piece this[int n] => _pieces[n];

    /// <summary>Large flat surfaces drawn cell by cell, only where they can show (see <see cref="TiledSurface"/>).</summary>
    public int SurfaceCount => _surfaces.Count;

    /// <summary>The <paramref name="n"/>-th tiled surface.</summary>
    public TiledSurface Surface(int n) => _surfaces[n];

    /// <summary>
    /// Chooses the cells of every tiled surface to draw from <paramref name="camera"/>. No cover is
    /// trusted while the camera is within <paramref name="nearReach"/> (the farthest the near clip plane
    /// reaches from the camera) of any of them: there the clip could cut it open.
    /// </summary>
    public void PrepareSurfaces(Vector3 camera, float nearReach, in ViewFrustum frustum)
    {
        if (_surfaces.Count == 0)
        {
            return;
        }

        var holds = SurfaceCells.CoverHolds(_solids, camera, nearReach);
        for (var n = 0; n < _surfaces.Count; n++)
        {
            _surfaces[n].Prepare(camera, holds, frustum);
        }
    }

    /// <summary>
    /// True when the <paramref name="n"/>-th piece lies wholly under a solid flat plane of the static set (as
    /// the water under a sea) and the camera is over that plane, high enough that the near clip cannot open
    /// it: every line of sight to the piece then meets the plane first, so the piece cannot show.
    /// </summary>
    public bool HiddenUnderCover(int n, Vector3 camera, float nearClip)
    {
        var piece = _pieces[n];
        for (var i = 0; i < _covers.Count; i++)
        {
            var c = _covers[i];
            // Where a line of sight crosses the plane it is at least the camera's height away, and in a view
            // cone up to 75 degrees off axis at least a quarter of that deep: four near distances keep it unclipped.
            if (camera.Y - c.Y > 4f * nearClip && Inside(c, camera.X, camera.Z) && piece.Max.Y < c.Y - CoverGap
                && Inside(c, piece.Min.X, piece.Min.Z) && Inside(c, piece.Max.X, piece.Max.Z))
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        Unload();
    }

    private void Unload()
    {
        foreach (var piece in _pieces)
        {
            Raylib.UnloadMesh(piece.Gpu);
        }

        foreach (var surface in _surfaces)
        {
            surface.Dispose();
        }

        _pieces.Clear();
        _surfaces.Clear();
    }

    /// <summary>How far under a plane a piece's top must be to count as covered by it.</summary>
    private const float CoverGap = 1e-3f;

    /// <summary>Solid planes at least this large (in square metres) are drawn as tiled surfaces.</summary>
    private const float TiledArea = 2000f;

    private static bool Inside(in Cover c, float x, float z) => x >= c.MinX && x <= c.MaxX && z >= c.MinZ && z <= c.MaxZ;

    /// <summary>A solid plane primitive turned by nothing but a positive scale: an upward rectangle at one height.</summary>
    private static bool TryCover(MeshRenderer r, out Cover cover)
    {
        cover = default;
        var m = r.Transform.LocalToWorld;
        const float tilt = 1e-6f;
        if (!ReferenceEquals(r.Mesh, Engine.Meshes.Plane) || r.MaterialFor(0).Transparent || m.M22 <= 0f
            || MathF.Abs(m.M12) > tilt || MathF.Abs(m.M13) > tilt || MathF.Abs(m.M21) > tilt
            || MathF.Abs(m.M23) > tilt || MathF.Abs(m.M31) > tilt || MathF.Abs(m.M32) > tilt)
        {
            return false;
        }

        var a = Vector3.Transform(new Vector3(-0.5f, 0f, -0.5f), m);
        var b = Vector3.Transform(new Vector3(0.5f, 0f, 0.5f), m);
        cover = new Cover(a.Y, MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.Z, b.Z));
        return true;
    }

    private void Rebuild()
    {
        Unload();
        _parts.Clear();
        _covers.Clear();
        _solids.Clear();
        _tiledPlanes.Clear();
        foreach (var r in _members)
        {
            FindSolids(r);
            if (TryCover(r, out var cover))
            {
                _covers.Add(cover);
                _solids.Add(new SolidBox(new Vector3(cover.MinX, cover.Y, cover.MinZ), new Vector3(cover.MaxX, cover.Y, cover.MaxZ)));
                if ((cover.MaxX - cover.MinX) * (cover.MaxZ - cover.MinZ) >= TiledArea)
                {
                    _tiledPlanes.Add((r, cover));
                    continue;
                }
            }

            // A renderer goes whole to the stretch of track its middle lies in.
            var center = Vector3.Transform(r.Mesh.BoundsCenter, r.Transform.LocalToWorld);
            var chunk = (int)MathF.Floor(center.Z / ChunkLength);
            for (var s = 0; s < r.Mesh.SubMeshes.Length; s++)
            {
                var material = r.MaterialFor(s);
                var sub = r.Mesh.SubMeshes[s];
                if (material.Transparent || sub.IndexCount < 3)
                {
                    continue;
                }

                for (var t = 0; t + 2 < sub.IndexCount; t += 3)
                {
                    _parts.Add((material, chunk, r, s, t, _parts.Count));
                }
            }
        }

        // Triangles of one material and stretch next to each other, in the order they were built.
        _parts.Sort(static (x, y) =>
        {
            var byMaterial = RuntimeHelpers.GetHashCode(x.Material).CompareTo(RuntimeHelpers.GetHashCode(y.Material));
            if (byMaterial != 0)
            {
                return byMaterial;
            }

            var byChunk = x.Chunk.CompareTo(y.Chunk);
            return byChunk != 0 ? byChunk : x.Order.CompareTo(y.Order);
        });

        _hidden.Reset(_solids);
        HiddenTriangleCount = 0;
        var start = 0;
        while (start < _parts.Count)
        {
            var end = start;
            while (end < _parts.Count && ReferenceEquals(_parts[end].Material, _parts[start].Material) && _parts[end].Chunk == _parts[start].Chunk)
            {
                end++;
            }

            BuildPieces(start, end);
            start = end;
        }

        foreach (var (r, plane) in _tiledPlanes)
        {
            _surfaces.Add(new TiledSurface(r.MaterialFor(0), new SurfaceCells(plane.Y, plane.MinX, plane.MinZ, plane.MaxX, plane.MaxZ, _solids)));
        }
    }

    /// <summary>Notes the closed boxes among a renderer's solid triangles.</summary>
    private void FindSolids(MeshRenderer r)
    {
        for (var s = 0; s < r.Mesh.SubMeshes.Length; s++)
        {
            if (!r.MaterialFor(s).Transparent)
            {
                _corners.Clear();
                SolidBox.AddCorners(r.Mesh, s, r.Transform.LocalToWorld, _corners);
                SolidBox.FindIn(_corners, 0, _corners.Count / 3, _solids);
            }
        }
    }

    /// <summary>Joins triangles [start, end) into pieces of at most 65,535 vertices each (three per triangle: the look is flat-shaded anyway).</summary>
    private void BuildPieces(int start, int end)
    {
        _positions.Clear();
        _normals.Clear();
        MeshRenderer? current = null;
        var world = Matrix4x4.Identity;
        var normalMatrix = Matrix4x4.Identity;
        var flip = false;
        for (var p = start; p < end; p++)
        {
            var (_, _, r, s, t, _) = _parts[p];
            if (_positions.Count + 3 > ushort.MaxValue)
            {
                Flush(_parts[start].Material);
            }

            if (!ReferenceEquals(r, current))
            {
                current = r;
                world = r.Transform.LocalToWorld;
                Matrix4x4.Invert(world, out var inverse);
                normalMatrix = Matrix4x4.Transpose(inverse);
                flip = world.GetDeterminant() < 0f;
            }

            var mesh = r.Mesh;
            var first = mesh.SubMeshes[s].IndexStart + t;

            // A mirroring transform turns the winding inside out; baked in, the triangles turn back.
            for (var k = 0; k < 3; k++)
            {
                var v = mesh.Indices[first + (flip && k > 0 ? 3 - k : k)];
                _positions.Add(Vector3.Transform(mesh.Positions[v], world));
                var n = Vector3.TransformNormal(mesh.Normals[v], normalMatrix);
                _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n);
            }

            var last = _positions.Count - 3;
            if (_hidden.Hidden(_positions[last], _positions[last + 1], _positions[last + 2]))
            {
                _positions.RemoveRange(last, 3);
                _normals.RemoveRange(last, 3);
                HiddenTriangleCount++;
            }
        }

        Flush(_parts[start].Material);
    }

    private void Flush(Material material)
    {
        if (_positions.Count == 0)
        {
            return;
        }

        var mesh = CpuMesh.Allocate(_positions.Count, _positions.Count / 3);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < _positions.Count; i++)
        {
            var p = _positions[i];
            CpuMesh.SetVertex(mesh, i, p, _normals[i]);
            mesh.Indices[i] = (ushort)i;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Raylib.UploadMesh(ref mesh, false);
        GpuMeshes.DropCpuCopy(ref mesh);
        _pieces.Add(new Piece(mesh, material, (min + max) * 0.5f, (max - min).Length() * 0.5f, min, max));
        _positions.Clear();
        _normals.Clear();
    }

    /// <summary>One merged mesh: its material, the sphere around it for culling, and its box.</summary>
    internal readonly record struct Piece(Mesh Gpu, Material Material, Vector3 Center, float Radius, Vector3 Min, Vector3 Max);

    private readonly record struct Cover(float Y, float MinX, float MaxX, float MinZ, float MaxZ);
}
