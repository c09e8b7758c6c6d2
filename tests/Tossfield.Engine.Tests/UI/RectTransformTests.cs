/*
 * Checks the layout arithmetic of rect transforms and the triangles built for filled images.
 * Expected values are worked out from the 1080 by 2340 reference resolution that the test canvases
 * use. Sizes and anchored positions are in canvas units, while `Position` and `ScreenBounds` are
 * in screen pixels with y growing upwards. `Area` sums the triangles, so fills can be judged by
 * the surface they cover and not by their exact vertices.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio. For 1080 by 1170 these are 1080 / 1080
    /// = 1 and 1170 / 2340 = 0.5. The first two rows have equal ratios, so match makes no
    /// difference there.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.5f, 1f)]
    [InlineData(540, 1170, 0.5f, 0.5f)]
    [InlineData(1080, 1170, 0f, 1f)]
    [InlineData(1080, 1170, 1f, 0.5f)]
    public void Canvas_scales_from_the_reference_resolution(int width, int height, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(width, height), new Vector2(1080f, 2340f), match), 4);
    }

    [Fact]
    public void Anchors_pivot_and_anchored_position_give_the_screen_position_and_follow_a_resize()
    {
        var world = World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170 });
        var canvas = UiTestScene.Canvas();
        var topBar = RectTransform.Create("Top", canvas.Transform);
        topBar.AnchorMin = new Vector2(0f, 1f);
        topBar.AnchorMax = new Vector2(1f, 1f);
        topBar.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the full width but no height, so SizeDelta is added to 1080 and to 0,
        // which gives 1040 by 200.
        topBar.SizeDelta = new Vector2(-40f, 200f);
        topBar.AnchoredPosition = new Vector2(0f, -20f);

        Assert.Equal(new Vector2(1040f, 200f), topBar.Size);
        // The pivot is the top middle: y is (2340 - 20) * 0.5 = 1160. The bounds start 520 / 2
        // left of x 270 and 100 below y 1160.
        Assert.Equal(new Vector3(270f, 1160f, 0f), topBar.Position);
        var bounds = topBar.ScreenBounds;
        Assert.Equal(10f, bounds.X, 3);
        Assert.Equal(1060f, bounds.Y, 3);

        // The bar stays at the top edge of a taller screen.
        world.Screen.SetSize(540, 1400);
        Assert.Equal(1400f - 20f * canvas.ScaleFactor, topBar.Position.Y, 3);
        Assert.Equal(new Vector2(0f, -20f), topBar.AnchoredPosition);

        // Moving the transform moves the anchored position; world positions are screen pixels.
        topBar.Position = new Vector3(270f, 700f, 0f);
        Assert.Equal(700f, topBar.Position.Y, 3);
        // The pivot is at the top edge, so the bar hangs down from y 700 and a point at 710 lies
        // above it.
        Assert.True(topBar.ContainsScreenPoint(new Vector2(270f, 650f)));
        Assert.False(topBar.ContainsScreenPoint(new Vector2(270f, 710f)));
    }

    [Fact]
    public void Horizontal_and_radial_fill_keep_the_matching_part_of_the_image()
    {
        World.Create(new WorldOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
        var image = UiTestScene.Box(UiTestScene.Canvas().Transform, "Bar", Vector2.Zero, new Vector2(200f, 100f));
        image.Type = ImageType.Filled;
        var tris = new List<UiVertex>();

        image.FillAmount = 0.25f;
        SpriteGeometry.Build(image, tris);
        Assert.InRange(Area(tris), 0.25f * 20000f - 1f, 0.25f * 20000f + 1f);
        // Positions are relative to the centre, from -100 to 100, so the left quarter ends at x
        // -50.
        Assert.All(tris, v => Assert.True(v.Position.X <= -50f + 0.01f));

        image.FillMethod = FillMethod.Radial360;
        image.Sprite = Sprites.Circle();
        foreach (var amount in new[] { 0.3f, 0.75f })
        {
            tris.Clear();
            image.FillAmount = amount;
            SpriteGeometry.Build(image, tris);
            // A circle stretched over 200 by 100 is an ellipse with half axes 100 and 50, about
            // 15708 in area. An amount of 0.3 should cover about 4712.
            var full = MathF.PI * 100f * 50f;
            Assert.InRange(Area(tris) / full, amount - 0.01f, amount + 0.01f);
        }

        image.FillAmount = 0f;
        tris.Clear();
        SpriteGeometry.Build(image, tris);
        Assert.Empty(tris);
    }

    /// <summary>
    /// Each three vertices form one triangle, whose area is half the cross product of two edges.
    /// The absolute value makes winding irrelevant, and overlapping triangles would count twice.
    /// </summary>
    private static float Area(List<UiVertex> tris)
    {
        var sum = 0f;
        for (var i = 0; i < tris.Count; i += 3)
        {
            var a = tris[i].Position;
            var b = tris[i + 1].Position;
            var c = tris[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }

        return sum;
    }
}
