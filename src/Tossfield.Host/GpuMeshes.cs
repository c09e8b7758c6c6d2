using Raylib_cs;

namespace Tossfield.Host;

/// <summary>Helpers for meshes uploaded to the graphics card.</summary>
internal static unsafe class GpuMeshes
{
    /// <summary>
    /// Frees the mesh's CPU-side positions and normals once its buffers are on the graphics card: drawing
    /// reads only the buffers, the engine keeps its own copy, and the driver another, so this one would be a
    /// third. The indices stay: the library draws indexed only while the mesh still has them.
    /// </summary>
    public static void DropCpuCopy(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        mesh.Vertices = null;
        mesh.Normals = null;
    }
}
