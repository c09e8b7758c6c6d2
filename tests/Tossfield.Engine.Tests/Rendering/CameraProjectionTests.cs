/*
 * Checks the camera's conversions between world, screen and viewport points, and how the main
 * camera is chosen. MakeCamera fixes a 540 by 1170 screen, so the centre lies at (270, 585) with
 * the origin at the bottom left. Points carry their depth along the view in Z, which is what makes
 * the conversions reversible. The shared poses feed both the round trip test and the ray test.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The world is made first because the camera is created in it and takes its screen size for
    /// the projection. Each call starts another world, so a camera from an earlier call should not
    /// be used further.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170 });
        var camera = Camera.CreateMain();
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        camera.FieldOfView = fov;
        return camera;
    }

    [Fact]
    public void LookingAlongZ_PlusXIsRight_PlusYIsUp_ZIsDepth()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);

        var right = camera.WorldToScreenPoint(new Vector3(1f, 0f, 10f));
        var up = camera.WorldToScreenPoint(new Vector3(0f, 1f, 10f));
        var ahead = camera.WorldToScreenPoint(new Vector3(0f, 0f, 10f));

        Assert.True(right.X > 270f, "a point at +x must land right of the centre");
        Assert.Equal(585f, right.Y, 3);
        Assert.True(up.Y > 585f, "a point at +y must land above the centre (origin bottom left)");
        Assert.Equal(new Vector3(270f, 585f, 10f), ahead);
    }

    [Fact]
    public void ScreenEdgesMatchTheVerticalFieldOfView()
    {
        // Half of 90° is 45°, and 10 · tan 45° = 10: at depth 10 the top edge (viewport y = 1)
        // lies at y = 10 and the bottom edge at -10.
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90f);

        // At depth 10 a 90° vertical view spans y from -10 to +10.
        var top = camera.WorldToViewportPoint(new Vector3(0f, 10f, 10f));
        var bottom = camera.ViewportToWorldPoint(new Vector3(0.5f, 0f, 10f));

        Assert.Equal(1f, top.Y, 4);
        Assert.Equal(-10f, bottom.Y, 3);
        Assert.Equal(10f, bottom.Z, 3);
    }

    /// <summary>
    /// Each row is camera position, Euler angles in degrees and a world point. The point must lie
    /// in front of the camera, since the tests require a positive depth; the last camera is turned
    /// by 200° and so looks back towards smaller z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(2f, -1f, 8f) },
        { new Vector3(0f, 6f, -8f), new Vector3(30f, 0f, 0f), new Vector3(-1.5f, 0.5f, 4f) },
        { new Vector3(3f, 2f, 1f), new Vector3(10f, 90f, 0f), new Vector3(9f, 1f, 2f) },
        { new Vector3(-4f, 1f, 20f), new Vector3(350f, 200f, 15f), new Vector3(-3f, 0f, 10f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenPointRoundTripsToTheSameWorldPoint(Vector3 position, Vector3 euler, Vector3 world)
    {
        var camera = MakeCamera(position, euler);

        var screen = camera.WorldToScreenPoint(world);
        // The depth in screen.Z goes back in here; X and Y alone would describe a whole line of
        // world points.
        var back = camera.ScreenToWorldPoint(screen);
        var viewport = camera.WorldToViewportPoint(world);
        var fromViewport = camera.ViewportToWorldPoint(viewport);

        Assert.True(screen.Z > 0f);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        Assert.True(Vector3.Distance(world, fromViewport) < 1e-3f);
        // Viewport coordinates are screen coordinates divided by the screen size, so x = 270 of
        // 540 gives 0.5.
        Assert.Equal(screen.X / 540f, viewport.X, 4);
        Assert.Equal(screen.Y / 1170f, viewport.Y, 4);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void RayThroughAScreenPointPassesThroughTheWorldPoint(Vector3 position, Vector3 euler, Vector3 world)
    {
        var camera = MakeCamera(position, euler);

        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(world));
        var toPoint = world - ray.Origin;
        // The dot product is the distance along the ray to the point nearest the target, provided
        // the direction has unit length. The miss is then the perpendicular distance, and a
        // positive value rules out a ray pointing backwards.
        var along = Vector3.Dot(toPoint, ray.Direction);
        var miss = Vector3.Distance(ray.GetPoint(along), world);

        Assert.True(along > 0f);
        Assert.True(miss < 1e-3f, $"the ray misses by {miss}");
    }

    [Fact]
    public void MainIsTheTaggedEnabledCamera_ElseTheFirstEnabled()
    {
        World.Create();
        var plain = new SceneObject("Plain").AddComponent<Camera>();
        // An untagged camera serves as the main one as long as no enabled tagged camera exists.
        Assert.Same(plain, Camera.Main);

        var main = Camera.CreateMain();
        Assert.Same(main, Camera.Main);

        main.Enabled = false;
        Assert.Same(plain, Camera.Main);

        // Switching off the object takes its camera out of the choice, even though the component
        // itself stays enabled.
        plain.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
