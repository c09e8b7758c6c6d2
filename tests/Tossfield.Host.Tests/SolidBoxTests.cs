/*
 * Checks that SolidBox finds closed, axis-aligned boxes among a mesh's triangles and reports their
 * bounds in world space. Find gathers the corners of a placed mesh and runs the search, while the
 * second test also alters a box's corner list by hand and reads it directly. Corners come in
 * threes, one triangle after another, and the helpers index them that way.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Host.Tests;

public sealed class SolidBoxTests
{
    private static List<SolidBox> Find(Mesh mesh, Matrix4x4 world)
    {
        var corners = new List<Vector3>();
        var found = new List<SolidBox>();
        for (var s = 0; s < mesh.SubMeshes.Length; s++)
        {
            // The buffer is reused, so without this the triangles of earlier submeshes would be
            // searched again; found keeps adding up across them.
            corners.Clear();
            SolidBox.AddCorners(mesh, s, world, corners);
            SolidBox.FindIn(corners, 0, corners.Count / 3, found);
        }

        return found;
    }

    /// <summary>
    /// The flag tells whether the box should be found. A quarter turn only swaps axes, while even a
    /// tilt of 0.01 radians takes the faces off them.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> Placements() => new()
    {
        { "as built", Matrix4x4.Identity, true },
        { "scaled and moved", Matrix4x4.CreateScale(4f, 0.5f, 30f) * Matrix4x4.CreateTranslation(10f, -1f, 200f), true },
        { "mirrored", Matrix4x4.CreateScale(-2f, 1f, 1f) * Matrix4x4.CreateTranslation(-5f, 0f, 0f), true },
        { "turned a quarter about y", Matrix4x4.CreateRotationY(MathF.PI * 0.5f), true },
        { "turned 30 degrees about y", Matrix4x4.CreateRotationY(MathF.PI / 6f), false },
        { "tilted", Matrix4x4.CreateRotationX(0.01f), false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ABoxIsFoundWithItsWorldBoundsOnlyWhileSquareToTheAxes(string placement, Matrix4x4 world, bool found)
    {
        // The box is added between two other shapes, so its triangles must be picked out of a
        // mixed list.
        var mesh = new MeshBuilder()
            .AddSphere(new Vector3(0f, 3f, 0f), 0.5f, 7, 5, flat: true)
            .AddBox(new Vector3(1f, 0.5f, 2f), new Vector3(2f, 1f, 3f))
            .AddCylinder(new Vector3(0f, 2f, 0f), 0.3f, 1f, 6)
            .Build("Mixed");

        var boxes = Find(mesh, world);

        Assert.True(found == (boxes.Count == 1), placement + ": " + boxes.Count + " boxes");
        if (found)
        {
            // Opposite corners of the box: centre (1, 0.5, 2) less and plus half the size (2, 1,
            // 3). A placement can swap which is lower, hence Min and Max: mirrored, x 0 and 2
            // become -5 and -9.
            var a = Vector3.Transform(new Vector3(0f, 0f, 0.5f), world);
            var b = Vector3.Transform(new Vector3(2f, 1f, 3.5f), world);
            Assert.True(Vector3.Distance(Vector3.Min(a, b), boxes[0].Min) < 1e-3f, placement + ": min " + boxes[0].Min);
            Assert.True(Vector3.Distance(Vector3.Max(a, b), boxes[0].Max) < 1e-3f, placement + ": max " + boxes[0].Max);
        }
    }

    [Fact]
    public void OnlyClosedOutwardFacingBoxesCount()
    {
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("Box");
        var corners = new List<Vector3>();
        SolidBox.AddCorners(box, 0, Matrix4x4.Identity, corners);
        var cases = new Dictionary<string, List<Vector3>>
        {
            ["whole"] = new(corners),
            ["one face turned inside out"] = Swapped(corners, triangles: new[] { 4, 5 }),
            ["two triangles on one half of a face"] = Replaced(corners, from: 1, to: 0),
        };

        // A face's two triangles swapped for one drawn twice leaves a hole; one triangle turned, a face seen from inside.
        var found = cases.ToDictionary(c => c.Key, c => SolidBox.TryRead(c.Value, 0, out _));

        Assert.Equal(new Dictionary<string, bool> { ["whole"] = true, ["one face turned inside out"] = false, ["two triangles on one half of a face"] = false }, found);
        // A flat plane and a wedge are not boxes, so nothing may be found in them.
        Assert.Empty(Find(new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(5f, 5f)).AddWedge(Vector3.One, Vector3.One).Build("Open"), Matrix4x4.Identity));
    }

    /// <summary>
    /// Exchanging a triangle's second and third corners reverses its winding, so it faces the other
    /// way. For triangle 4 those are corners 13 and 14. Working on a copy keeps the list intact for
    /// the other cases.
    /// </summary>
    private static List<Vector3> Swapped(List<Vector3> corners, int[] triangles)
    {
        var copy = new List<Vector3>(corners);
        foreach (var t in triangles)
        {
            (copy[(t * 3) + 1], copy[(t * 3) + 2]) = (copy[(t * 3) + 2], copy[(t * 3) + 1]);
        }

        return copy;
    }

    /// <summary>
    /// Triangle "from" is the one overwritten, with the corners of "to": from 1 to 0 puts corners 0
    /// to 2 into places 3 to 5.
    /// </summary>
    private static List<Vector3> Replaced(List<Vector3> corners, int from, int to)
    {
        var copy = new List<Vector3>(corners);
        for (var k = 0; k < 3; k++)
        {
            copy[(from * 3) + k] = copy[(to * 3) + k];
        }

        return copy;
    }
}
