/*
 * Fixes the rotation convention by checking Rotations against plain vectors and quaternions from
 * System.Numerics. Forward is +Z, right is +X, and angles are in degrees. The transform test then
 * relies on the same convention to place a child under a turned and scaled parent, and it needs a
 * world created before its scene objects.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests;

public class RotationConventionTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void YawTurnsForwardToTheRight()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0)));
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // A System.Numerics quaternion product applies its right factor first, so this turns 10
        // about Z, then 20 about X, then 30 about Y.
        var composed = Rotations.Euler(0, 30, 0) * Rotations.Euler(20, 0, 0) * Rotations.Euler(0, 0, 10);
        Assert.True(Rotations.Approximately(composed, Rotations.Euler(20, 30, 10)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, 350, 725)]
    [InlineData(80, 0, 0)]
    [InlineData(0, 270, 180)]
    public void EulerReadsBackInRange(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // Several angle triples describe one rotation, and 725 has to read back as something
        // within 0 to 360, so rotations are compared and not angles.
        Assert.True(Rotations.Approximately(q, Rotations.Euler(e)));
    }

    [Fact]
    public void ChildFollowsParentRotationAndScale()
    {
        World.Create();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled by 2 to (0, 0, 2), yawed 90 degrees to (2, 0, 0),
        // then moved by the parent's (1, 0, 0).
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.SetParent(null, keepWorldPose: true);
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        // Without a parent, the scale of 2 that came from it must move into the child's own local
        // scale.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Fact]
    public void LookRotationPointsForwardAlongTheDirection()
    {
        var dir = Vector3.Normalize(new Vector3(1, 1, 2));
        Near(dir, Vector3.Transform(Vector3.UnitZ, Rotations.LookRotation(dir)));
    }
}
