/*
 * Checks the knife badge, which shows the loaded knife's icon and power and swells briefly when
 * the power rises. The badge compares a new power with the last one it remembers, and a remembered
 * 0 means no knife yet, so the first knife never punches. Showing the badge raises KnifeUIInit,
 * whose listener may answer by loading a knife.
 */
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Content.Screens;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

public sealed class KnifeUIElementTests : IDisposable
{
    private readonly ScreenScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { false, true })]
    [InlineData(new[] { 1, 1, 3 }, new[] { false, false, true })]
    [InlineData(new[] { 4, 2, 2 }, new[] { false, false, false })]
    [InlineData(new[] { 2, 5, 6 }, new[] { false, true, true })]
    public void The_badge_punches_only_on_a_rise_after_the_first_knife(int[] powers, bool[] punches)
    {
        var badge = Badge();
        for (var i = 0; i < powers.Length; i++)
        {
            // For powers 1, 1, 3 the first sets the baseline, the equal one does nothing and the 3
            // punches; for 4, 2, 2 a fall or a repeat leaves the scale alone.
            badge.OnNewKnifeLoaded(Sprites.Star(), powers[i]);
            _scene.Step(6);
            Assert.Equal(punches[i], badge.Transform.LocalScale.X > 1.02f);
            // The punch must be over before the next knife, or its leftover scale would be taken
            // for a new one.
            _scene.StepSeconds(0.5f);
            Assert.Equal(Vector3.One, badge.Transform.LocalScale);
        }
    }

    [Fact]
    public void The_badge_shows_the_loaded_knifes_icon_and_power_and_forgets_the_announced_knife_when_shown()
    {
        var announced = 0;
        KnifeUIElement? badge = null;
        var first = Sprites.Star();
        void Announce()
        {
            announced++;
            badge?.OnNewKnifeLoaded(first, 7);
        }

        // The badge is built hidden so that the listener is in place before it is shown and the
        // event is raised.
        badge = Badge(active: false);
        KnifeUIElement.KnifeUIInit += Announce;
        badge.SceneObject.SetActive(true);
        Assert.Equal(1, announced);
        Assert.Same(first, badge.KnifeIcon!.Sprite);
        Assert.Equal("7", badge.PowerText!.Value);

        // The knife announced on showing counts as the first of the level: the next rise does not punch.
        Assert.Equal(0, badge.LastPower);
        var second = Sprites.Circle();
        // Although 8 follows 7, the remembered power is 0, so this knife sets the baseline and the
        // 9 below is the first to punch.
        badge.OnNewKnifeLoaded(second, 8);
        _scene.Step(6);
        Assert.Equal(Vector3.One, badge.Transform.LocalScale);
        Assert.Same(second, badge.KnifeIcon.Sprite);
        Assert.Equal("8", badge.PowerText.Value);

        badge.OnNewKnifeLoaded(second, 9);
        _scene.Step(6);
        Assert.True(badge.Transform.LocalScale.X > 1.02f);
        KnifeUIElement.KnifeUIInit -= Announce;
    }

    private KnifeUIElement Badge(bool active = true)
    {
        var badge = KnifeBadgeBuilder.Build(_scene.Canvas.Transform, ScreenWidgets.Centre, Vector2.Zero);
        badge.SceneObject.SetActive(active);
        _scene.Step();
        return badge;
    }
}
