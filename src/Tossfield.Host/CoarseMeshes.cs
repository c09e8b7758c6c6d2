using System.Numerics;
using Tossfield.Engine;

namespace Tossfield.Host;

/// <summary>
/// Coarser stand-ins for the round primitives (capsules, spheres, cylinders), drawn in their place where a
/// copy covers only a few pixels: half the segments around, so a quarter of the triangles or fewer, while
/// the outline moves by well under a pixel at that size. The far enemies of a busy level are most of the
/// scene's triangles, and under software GL every triangle costs the frame thread time whatever its size.
/// </summary>
internal sealed class CoarseMeshes
{
    /// <summary>Copies whose bounding sphere is smaller than this radius in pixels of the picture are drawn coarse.</summary>
    public const float BelowPixels = 16f;

    private readonly Dictionary<int, Engine.Mesh> _coarse = new();

    public CoarseMeshes()
    {
        Add(Meshes.Capsule, new MeshBuilder().AddCapsule(Vector3.Zero, 0.5f, 2f, 8).Build("Capsule (far)"));
        Add(Meshes.Sphere, new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, 12, 8).Build("Sphere (far)"));
        Add(Meshes.LowPolySphere, new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, 6, 4, flat: true).Build("LowPolySphere (far)"));
        Add(Meshes.Cylinder, new MeshBuilder().AddCylinder(Vector3.Zero, 0.5f, 1f, 8).Build("Cylinder (far)"));
    }

    /// <summary>The coarse stand-in of <paramref name="mesh"/>, or the mesh itself when it has none.</summary>
    public Engine.Mesh For(Engine.Mesh mesh) => _coarse.TryGetValue(mesh.Id, out var coarse) ? coarse : mesh;

    private void Add(Engine.Mesh fine, Engine.Mesh coarse)
    {
        // The stand-in is drawn with the fine mesh's materials, part for part.
        if (coarse.SubMeshes.Length == fine.SubMeshes.Length)
        {
            _coarse[fine.Id] = coarse;
        }
    }
}
