using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Host.Tests;

public sealed class SurfaceCellsTests
{
    private const float SeaY = -1.4f;
    private const float Near = 0.3f;

    /// <summary>
    /// Ground over a sea: two slabs with a gap across them (a hole in the track), a track on one with
    /// kerbs standing higher, a tall block, and the slab ends short of the sea's edges.
    /// </summary>
    private static readonly SolidBox[] Ground =
    {
        new(new Vector3(-30f, -0.75f, -40f), new Vector3(30f, -0.45f, 10f)),
        new(new Vector3(-30f, -0.75f, 14f), new Vector3(30f, -0.45f, 60f)),
        new(new Vector3(-2f, -0.6f, -40f), new Vector3(2f, -0.01f, 10f)),
        new(new Vector3(-2.3f, -0.5f, -40f), new Vector3(-2f, 0.1f, 10f)),
        new(new Vector3(2f, -0.5f, -40f), new Vector3(2.3f, 0.1f, 10f)),
        new(new Vector3(8f, -0.45f, 20f), new Vector3(14f, 12f, 26f)),
    };

    /// <summary>Views, and the share of the plainly hidden cells in view that must be left out (the rule is cautious far off and low down).</summary>
    public static TheoryData<string, Vector3, float, float> Cameras() => new()
    {
        { "behind the runner, over the track", new Vector3(0f, 6f, -8f), 25f, 0.6f },
        { "low, looking into the hole", new Vector3(0f, 0.9f, 4f), 30f, 0.4f },
        { "beside the ground", new Vector3(40f, 7f, 0f), 20f, 0f },
        { "high over the hole", new Vector3(0f, 25f, 12f), 80f, 0.6f },
    };

    /// <summary>
    /// No cell left out has a point that a line from the camera reaches without passing through a box; and
    /// most of the cells that are plainly hidden (every sampled point behind a box) are left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cameras))]
    public void CellsLeftOutAreHiddenBehindTheGroundFromTheCamera(string view, Vector3 camera, float pitch, float leftOutShare)
    {
        var cells = new SurfaceCells(SeaY, -100f, -100f, 100f, 100f, Ground);
        var frustum = default(ViewFrustum);
        frustum.Set(camera, Rotations.Euler(pitch, 0f, 0f), 60f, 0.5f, Near, 300f);
        var chosen = new int[cells.Count];
        var holds = SurfaceCells.CoverHolds(Ground, camera, Near * 2f);
        var count = cells.Choose(camera, holds, frustum, chosen);
        var drawn = new HashSet<int>(chosen.Take(count));

        var plainlyHidden = 0;
        var leftOutOfThose = 0;
        for (var k = 0; k < cells.Count; k++)
        {
            var (x0, z0, x1, z1) = cells.Bounds(k);
            var center = new Vector3((x0 + x1) * 0.5f, SeaY, (z0 + z1) * 0.5f);
            if (!frustum.Intersects(center, new Vector2(x1 - x0, z1 - z0).Length() * 0.5f))
            {
                continue;
            }

            var allHidden = true;
            for (var a = 0; a <= 6; a++)
            {
                for (var b = 0; b <= 6; b++)
                {
                    var p = new Vector3(x0 + ((x1 - x0) * a / 6f), SeaY, z0 + ((z1 - z0) * b / 6f));
                    var blocked = Ground.Any(box => Crosses(camera, p, box));
                    allHidden &= blocked;
                    Assert.True(blocked || drawn.Contains(k), view + ": cell " + k + " left out, but " + p + " can be seen");
                }
            }

            if (allHidden)
            {
                plainlyHidden++;
                leftOutOfThose += drawn.Contains(k) ? 0 : 1;
            }
        }

        Assert.True(holds, view);
        Assert.True(leftOutOfThose >= plainlyHidden * leftOutShare, view + ": " + leftOutOfThose + " of " + plainlyHidden + " hidden cells left out");
    }

    [Fact]
    public void NoCellIsLeftOutWhileTheCameraIsInOrNearACover()
    {
        var cells = new SurfaceCells(SeaY, -100f, -100f, 100f, 100f, Ground);
        var frustum = default(ViewFrustum);
        var chosen = new int[cells.Count];
        var camera = new Vector3(0f, 0.2f, 0f);
        frustum.Set(camera, Rotations.Euler(30f, 0f, 0f), 60f, 0.5f, Near, 300f);
        var inView = cells.Choose(camera, coverHolds: false, frustum, chosen);

        Assert.False(SurfaceCells.CoverHolds(Ground, camera, Near * 2f));
        Assert.True(SurfaceCells.CoverHolds(Ground, camera + new Vector3(0f, 2f, 0f), Near * 2f));
        Assert.Equal(Enumerable.Range(0, cells.Count).Count(k => InView(cells, k, frustum)), inView);
    }

    private static bool InView(SurfaceCells cells, int k, in ViewFrustum frustum)
    {
        var (x0, z0, x1, z1) = cells.Bounds(k);
        var half = new Vector3((x1 - x0) * 0.5f, 0f, (z1 - z0) * 0.5f);
        return frustum.Intersects(new Vector3(x0, SeaY, z0) + half, half.Length());
    }

    /// <summary>True when the segment from <paramref name="from"/> to <paramref name="to"/> passes through the inside of the box.</summary>
    private static bool Crosses(Vector3 from, Vector3 to, SolidBox box)
    {
        var d = to - from;
        var (enter, leave) = (0f, 1f);
        for (var axis = 0; axis < 3; axis++)
        {
            var (o, v, lo, hi) = axis switch
            {
                0 => (from.X, d.X, box.Min.X, box.Max.X),
                1 => (from.Y, d.Y, box.Min.Y, box.Max.Y),
                _ => (from.Z, d.Z, box.Min.Z, box.Max.Z),
            };
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o <= lo || o >= hi)
                {
                    return false;
                }

                continue;
            }

            var t0 = (lo - o) / v;
            var t1 = (hi - o) / v;
            (enter, leave) = (MathF.Max(enter, MathF.Min(t0, t1)), MathF.Min(leave, MathF.Max(t0, t1)));
        }

        return leave - enter > 1e-6f;
    }
}
