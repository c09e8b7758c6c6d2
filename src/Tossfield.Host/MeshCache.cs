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

        var mesh = new Mesh(order.Count, sub.IndexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        for (var i = 0; i < order.Count; i++)
        {
            var p = source.Positions[order[i]];
            var n = source.Normals[order[i]];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
        }

        for (var i = 0; i < sub.IndexCount; i++)
        {
            mesh.Indices[i] = (ushort)remap[source.Indices[sub.IndexStart + i]];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
