using System.Numerics;
using Raylib_cs;

namespace Tossfield.Host;

/// <summary>
/// Raylib meshes filled on the CPU before they are uploaded: positions, normals and 16-bit indices, three
/// floats a vertex for each of the first two.
/// </summary>
internal static unsafe class CpuMesh
{
    /// <summary>A mesh with room for its vertices, normals and indices.</summary>
    public static Mesh Allocate(int vertexCount, int triangleCount)
    {
        var mesh = new Mesh(vertexCount, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        return mesh;
    }

    public static void SetVertex(in Mesh mesh, int index, Vector3 position, Vector3 normal)
    {
        var at = index * 3;
        mesh.Vertices[at] = position.X;
        mesh.Vertices[at + 1] = position.Y;
        mesh.Vertices[at + 2] = position.Z;
        mesh.Normals[at] = normal.X;
        mesh.Normals[at + 1] = normal.Y;
        mesh.Normals[at + 2] = normal.Z;
    }
}
