using System.Numerics;
using Raylib_cs;

namespace Tossfield.Host;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and kept by mesh id: one Raylib mesh per sub-mesh,
/// holding only the vertices that sub-mesh uses. A copy not drawn for <see cref="UnusedFrames"/> frames is
/// let go: every level builds meshes of its own (pads, end zones), and kept for good they piled up level
/// after level; one that comes back is uploaded again.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Frames a copy may go undrawn before it is let go (ten seconds at 60 frames per second).</summary>
    public const int UnusedFrames = 600;

    private readonly Dictionary<int, Entry> _uploaded = new();
    private readonly List<int> _stale = new();
    private int _frame;

    public int Count => _uploaded.Count;

    public Mesh[] Get(Engine.Mesh mesh)
    {
        if (_uploaded.TryGetValue(mesh.Id, out var entry))
        {
            entry.LastDrawn = _frame;
            return entry.Gpu;
        }

        var gpu = new Mesh[mesh.SubMeshes.Length];
        for (var s = 0; s < gpu.Length; s++)
        {
            gpu[s] = Upload(mesh, mesh.SubMeshes[s]);
        }

        _uploaded.Add(mesh.Id, new Entry(gpu) { LastDrawn = _frame });
        return gpu;
    }

    /// <summary>Moves to the next frame; now and then lets go of the copies not drawn for a while.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % UnusedFrames != 0)
        {
            return;
        }

        foreach (var (id, entry) in _uploaded)
        {
            if (_frame - entry.LastDrawn > UnusedFrames)
            {
                _stale.Add(id);
            }
        }

        foreach (var id in _stale)
        {
            Unload(_uploaded[id].Gpu);
            _uploaded.Remove(id);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _uploaded.Values)
        {
            Unload(entry.Gpu);
        }

        _uploaded.Clear();
    }

    private static void Unload(Mesh[] meshes)
    {
        foreach (var m in meshes)
        {
            if (m.VertexCount > 0)
            {
                Raylib.UnloadMesh(m);
            }
        }
    }

    private static Mesh Upload(Engine.Mesh source, Engine.SubMesh sub)
    {
        if (sub.IndexCount == 0)
        {
            return default;
        }

        // Vertices equal in position and normal become one (the shape builders emit each quad's corners
        // apart): software GL shades every vertex it is given, so a smooth capsule costs less than half.
        var remap = new Dictionary<int, int>();
        var byValue = new Dictionary<(Vector3 Position, Vector3 Normal), int>();
        var order = new List<int>();
        for (var i = 0; i < sub.IndexCount; i++)
        {
            var v = source.Indices[sub.IndexStart + i];
            if (remap.ContainsKey(v))
            {
                continue;
            }

            var key = (source.Positions[v], source.Normals[v]);
            if (!byValue.TryGetValue(key, out var index))
            {
                index = order.Count;
                byValue.Add(key, index);
                order.Add(v);
            }

            remap.Add(v, index);
        }

        if (order.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException("Mesh '" + source.Name + "' has more than 65535 vertices in one part.");
        }

        var mesh = CpuMesh.Allocate(order.Count, sub.IndexCount / 3);
        for (var i = 0; i < order.Count; i++)
        {
            CpuMesh.SetVertex(mesh, i, source.Positions[order[i]], source.Normals[order[i]]);
        }

        for (var i = 0; i < sub.IndexCount; i++)
        {
            mesh.Indices[i] = (ushort)remap[source.Indices[sub.IndexStart + i]];
        }

        Raylib.UploadMesh(ref mesh, false);
        GpuMeshes.DropCpuCopy(ref mesh);
        return mesh;
    }

    private sealed class Entry
    {
        public Entry(Mesh[] gpu) => Gpu = gpu;

        public Mesh[] Gpu { get; }

        public int LastDrawn { get; set; }
    }
}
