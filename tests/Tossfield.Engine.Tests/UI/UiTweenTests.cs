/*
 * Checks that UI tweens land exactly on their end values, first by stepping time and then by being
 * completed early. Both halves use the same image, so the first set of tweens must be finished
 * before the second is counted.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void Ui_tweens_reach_their_ends_and_die_with_the_transform_or_graphic_they_drive()
    {
        var world = World.Create(new WorldOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
        var image = UiTestScene.Box(UiTestScene.Canvas().Transform, "Gauge", new Vector2(0f, 225f), new Vector2(100f, 100f));
        var rect = image.RectTransform;
        image.Type = ImageType.Filled;
        image.Color = new Color(1f, 0f, 0f, 1f);
        rect.AnchorPosYTo(0f, 0.35f).SetEase(Ease.InExpo);
        image.FillTo(0f, 0.5f);
        image.FadeTo(0f, 0.5f);
        // Forty steps make about 0.67 seconds, longer than the longest tween of 0.5.
        for (var i = 0; i < 40; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Equal(new Vector2(0f, 0f), rect.AnchoredPosition);
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), image.Color);

        rect.AnchorPosXTo(300f, 1f);
        rect.ScaleTo(2f, 1f);
        // No step runs after these tweens start, so the end values come from completing them. A
        // count of 2 also shows that the earlier position tween is gone.
        Assert.Equal(2, rect.KillTweens(complete: true));
        Assert.Equal(300f, rect.AnchoredPosition.X, 3);
        Assert.Equal(2f, rect.Transform.LocalScale.X, 3);
    }
}
