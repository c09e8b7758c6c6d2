using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Host.Tests;

public sealed class HiddenFacesTests
{
    /// <summary>A ground box 10 m wide, 1 m deep and 40 m long with its top at height 0.</summary>
    private static readonly SolidBox Ground = new(new Vector3(-5f, -1f, -20f), new Vector3(5f, 0f, 20f));

    public static TheoryData<string, Vector3, Vector3, int, int> Neighbours() => new()
    {
        // What lies next to the ground, and how many of the ground's and of its own triangles are hidden.
        { "a kerb over the whole top", new Vector3(-5f, 0f, -20f), new Vector3(5f, 0.2f, 20f), 2, 2 },
        { "a wider slab sunk into the top", new Vector3(-6f, -0.3f, -21f), new Vector3(6f, 0.5f, 21f), 2, 0 },
        { "a building ground over half the top", new Vector3(0f, 0f, -20f), new Vector3(5f, 0.5f, 20f), 0, 2 },
        { "a kerb a centimetre above the top", new Vector3(-5f, 0.01f, -20f), new Vector3(5f, 0.2f, 20f), 0, 0 },
        { "a flat plane on the top", new Vector3(-5f, 0f, -20f), new Vector3(5f, 0f, 20f), 0, 0 },
        { "a neighbour against the side", new Vector3(5f, -1f, -20f), new Vector3(8f, 0f, 20f), 2, 2 },
        { "a neighbour against part of the side", new Vector3(5f, -1f, -10f), new Vector3(8f, 0f, 20f), 0, 2 },
        { "a neighbour a little apart", new Vector3(5.01f, -1f, -20f), new Vector3(8f, 0f, 20f), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void OnlyTrianglesABoxCoversWholeFromTheirFrontAreHidden(string neighbour, Vector3 min, Vector3 max, int groundHidden, int ownHidden)
    {
        var other = new SolidBox(min, max);
        var hidden = new HiddenFaces();
        hidden.Reset([Ground, other]);

        Assert.True(groundHidden == CountHidden(hidden, Ground), neighbour + ": ground triangles hidden " + CountHidden(hidden, Ground));
        var size = max - min;
        if (size.X > 0f && size.Y > 0f && size.Z > 0f)
        {
            Assert.True(ownHidden == CountHidden(hidden, other), neighbour + ": own triangles hidden " + CountHidden(hidden, other));
        }
    }

    [Fact]
    public void TiltedTrianglesAndTrianglesOutsideEveryBoxAreKept()
    {
        var hidden = new HiddenFaces();
        hidden.Reset([new SolidBox(new Vector3(-5f, -1f, -20f), new Vector3(5f, 1f, 20f))]);

        // Inside the box but on no axis plane, and on an axis plane beside the box.
        Assert.False(hidden.Hidden(new Vector3(0f, 0f, 0f), new Vector3(1f, 0.1f, 0f), new Vector3(0f, 0f, 1f)));
        Assert.False(hidden.Hidden(new Vector3(6f, 0f, 0f), new Vector3(6f, 0f, 1f), new Vector3(7f, 0f, 0f)));

        // The same flat triangle inside the box is hidden whichever way it faces.
        Assert.True(hidden.Hidden(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f)));
        Assert.True(hidden.Hidden(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f)));
    }

    private static int CountHidden(HiddenFaces hidden, SolidBox box)
    {
        var mesh = new MeshBuilder().AddBox((box.Min + box.Max) * 0.5f, box.Max - box.Min).Build("Box");
        var corners = new List<Vector3>();
        SolidBox.AddCorners(mesh, 0, Matrix4x4.Identity, corners);
        var count = 0;
        for (var i = 0; i + 2 < corners.Count; i += 3)
        {
            count += hidden.Hidden(corners[i], corners[i + 1], corners[i + 2]) ? 1 : 0;
        }

        return count;
    }
}
