using Raylib_cs;

namespace Tossfield.Host;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and kept by mesh id: one Raylib mesh per sub-mesh,
/// holding only the vertices that sub-mesh uses.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<int, Mesh[]> _uploaded = new();

    public int Count => _uploaded.Count;

    public Mesh[] Get(Engine.Mesh mesh)
    {
        if (_uploaded.TryGetValue(mesh.Id, out var gpu))
        {
            return gpu;
        }

        gpu = new Mesh[mesh.SubMeshes.Length];
        for (var s = 0; s < gpu.Length; s++)
        {
            gpu[s] = Upload(mesh, mesh.SubMeshes[s]);
        }

        _uploaded.Add(mesh.Id, gpu);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var meshes in _uploaded.Values)
        {
            foreach (var m in meshes)
            {
                if (m.VertexCount > 0)
                {
                    Raylib.UnloadMesh(m);
                }
            }
        }

        _uploaded.Clear();
    }

    private static Mesh Upload(Engine.Mesh source, Engine.SubMesh sub)
    {
        if (sub.IndexCount == 0)
        {
            return default;
        }

        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        for (var i = 0; i < sub.IndexCount; i++)
        {
            var v = source.Indices[sub.IndexStart + i];
            if (!remap.ContainsKey(v))
            {
                remap.Add(v, order.Count);
                order.Add(v);
            }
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
}
