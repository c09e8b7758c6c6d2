/*
 * Checks the scale factor as a pure calculation, then its use by the component on a live object.
 * The second test goes through two enable and disable rounds, first scaling the child and then the
 * root itself.
 */
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

public sealed class UIScaleUtilityTests
{
    /// <summary>
    /// For 1500 x 2436 the sum is (1500 / 2436) / (1125 / 2436) = 1.33333. The last row shows that
    /// the floor of 0.5 wins over a clamp below it: 0.4 gives 0.5, not 0.3.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, 1.7f, 1f)]
    [InlineData(540, 1170, 1.7f, 0.99938f)]
    [InlineData(1500, 2436, 1.7f, 1.33333f)]
    [InlineData(2250, 2436, 1.7f, 1.7f)]
    [InlineData(2250, 2436, 3f, 2f)]
    [InlineData(1440, 900, 1.7f, 1.7f)]
    [InlineData(450, 2436, 1.7f, 0.5f)]
    [InlineData(450, 2436, 0.3f, 0.5f)]
    public void The_factor_is_the_aspect_ratio_against_the_reference_clamped_from_half_to_the_clamp(int width, int height, float clamp, float expected)
    {
        Assert.Equal(expected, UIScaleUtility.ScaleFactor(width, height, new Vector2(1125f, 2436f), clamp), 4);
    }

    [Fact]
    public void Enabling_scales_the_target_and_disabling_restores_it()
    {
        World.Create(new WorldOptions { ScreenWidth = 2250, ScreenHeight = 2436 });
        var root = new SceneObject("Root");
        // The root is inactive while the component is added and set up, so ScaleContent is already
        // true when enabling applies the scale.
        root.SetActive(false);
        var content = new SceneObject("Content", root.Transform);
        content.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var scaler = root.AddComponent<UIScaleUtility>();
        scaler.ScaleContent = true;

        root.SetActive(true);
        Assert.Same(content.Transform, scaler.Content);
        // The raw factor 2 is capped at 1.7, and it multiplies the child's own scale: 2 x 1.7 =
        // 3.4.
        Assert.Equal(new Vector3(3.4f, 3.4f, 1.7f), content.Transform.LocalScale);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);

        root.SetActive(false);
        Assert.Equal(new Vector3(2f, 2f, 1f), content.Transform.LocalScale);

        scaler.ScaleContent = false;
        root.SetActive(true);
        Assert.Equal(new Vector3(1.7f), root.Transform.LocalScale);
    }
}
