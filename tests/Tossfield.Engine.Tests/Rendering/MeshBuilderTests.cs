/*
 * Checks the geometry of the built-in meshes and of meshes put together with MeshBuilder. Get
 * turns a name from Primitives into a mesh, so the winding test runs once per shape and can name
 * the shape that fails. The other tests cover bounds and the split of indices into submeshes.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Primitives => new() { "Cube", "Sphere", "LowPolySphere", "Cylinder", "Capsule", "Cone", "Wedge", "Plane", "Figure" };

    /// <summary>
    /// Names without an arm of their own, here "Figure", give a composite of several shapes. Its
    /// cone is scaled by -1 in x, and mirroring reverses the winding relative to the normals, so
    /// AddMesh has to turn those triangles round for the test to pass.
    /// </summary>
    private static Mesh Get(string name) => name switch
    {
        "Cube" => Meshes.Cube,
        "Sphere" => Meshes.Sphere,
        "LowPolySphere" => Meshes.LowPolySphere,
        "Cylinder" => Meshes.Cylinder,
        "Capsule" => Meshes.Capsule,
        "Cone" => Meshes.Cone,
        "Wedge" => Meshes.Wedge,
        "Plane" => Meshes.Plane,
        _ => new MeshBuilder()
            .AddCapsule(new Vector3(0f, 1f, 0f), 0.3f, 1f)
            .UseSubMesh(1)
            .AddSphere(new Vector3(0f, 1.8f, 0f), 0.25f)
            .AddBox(new Vector3(0.4f, 1f, 0f), new Vector3(0.1f, 0.5f, 0.1f), Rotations.Euler(0f, 0f, 30f))
            .AddMesh(Meshes.Cone, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 2.2f, 0f))
            .Build("Figure"),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void EveryTriangleFacesTheWayItsNormalsPoint(string name)
    {
        var mesh = Get(name);
        Assert.True(mesh.TriangleCount > 0);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // The three normals are summed because on curved shapes they differ per corner.
            // Example: edges (1,0,0) and (0,1,0) cross to (0,0,1), so the triangle passes with
            // normals towards -z, where the dot product is negative. A triangle without area gives
            // 0 and fails.
            var n = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];

            // Front faces wind clockwise seen from outside with x right, y up and z away from the viewer.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, $"triangle {i / 3} of {name} faces inwards");
        }

        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 3);
        }
    }

    [Fact]
    public void PrimitivesAreUnitSizedAndCentred()
    {
        Assert.Equal(Vector3.One, Meshes.Cube.BoundsSize);
        Assert.Equal(Vector3.Zero, Meshes.Cube.BoundsCenter);
        Assert.True(Vector3.Distance(Vector3.One, Meshes.Sphere.BoundsSize) < 1e-3f);
        // The capsule is 2 high and 1 wide. The plane below lies in x and z and has no thickness.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 1f), Meshes.Capsule.BoundsSize) < 1e-3f);
        Assert.Equal(new Vector3(1f, 0f, 1f), Meshes.Plane.BoundsSize);
    }

    [Fact]
    public void ShapesGoIntoTheSubMeshInUse()
    {
        var mesh = new MeshBuilder()
            .AddBox(Vector3.Zero, Vector3.One)
            .UseSubMesh(2)
            .AddPlane(Vector3.Zero, Vector2.One)
            .Build();

        // Jumping from submesh 0 to 2 still creates submesh 1, with no indices.
        Assert.Equal(3, mesh.SubMeshes.Length);
        // Six faces of two triangles with three indices make 36, so the plane's 6 indices start at
        // 36.
        Assert.Equal(36, mesh.SubMeshes[0].IndexCount);
        Assert.Equal(0, mesh.SubMeshes[1].IndexCount);
        Assert.Equal(new SubMesh(36, 6), mesh.SubMeshes[2]);
    }
}
