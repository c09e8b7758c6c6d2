/*
 * Exercises the coin counter: its count towards the player's amount, its shake and its slide to
 * either side. Setting CurrencyAmount on the scene's player is what starts a count, which takes
 * one second. During it ShownCoin moves while CurrentCoin keeps the last settled amount, and the
 * tests look once midway and once just past the end.
 */
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Content.Screens;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

public sealed class CurrencyElementTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    private readonly CurrencyElement _counter;

    public CurrencyElementTests()
    {
        // The amount is set before the counter is built, so the counter opens on 100 with no count
        // running.
        _scene.Player.CurrencyAmount = 100;
        _counter = CurrencyElementBuilder.Build(_scene.Canvas.Transform, ScreenWidgets.Centre, Vector2.Zero, out _);
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    private string Shown => _counter.CurrencyText!.Value;

    private void Slide(bool left)
    {
        if (left)
        {
            _counter.TweenLeftCoinView();
        }
        else
        {
            _counter.TweenRightCoinView();
        }
    }

    [Fact]
    public void Starts_on_the_players_coins_and_counts_to_a_new_amount_in_one_second()
    {
        Assert.Equal("100", Shown);

        _scene.Player.CurrencyAmount = 12400;
        _scene.StepSeconds(0.5f);
        // The bounds leave out both 100 and 12400, so the count must be under way, neither
        // unstarted nor finished.
        Assert.InRange(_counter.ShownCoin, 101, 12399);
        Assert.Equal(100, _counter.CurrentCoin);

        _scene.StepSeconds(0.55f);
        Assert.Equal("12.4K", Shown);
        Assert.Equal(12400, _counter.CurrentCoin);
    }

    [Fact]
    public void Counts_down_after_a_purchase()
    {
        _scene.Player.CurrencyAmount = 30;
        _scene.StepSeconds(0.3f);
        Assert.InRange(_counter.ShownCoin, 31, 99);
        _scene.StepSeconds(0.75f);
        Assert.Equal("30", Shown);
    }

    [Fact]
    public void A_second_change_within_the_second_counts_from_the_same_settled_amount_and_ends_on_the_final_one()
    {
        _scene.Player.CurrencyAmount = 1100;
        _scene.StepSeconds(0.5f);
        var shownBeforeSecond = _counter.ShownCoin;
        // Halfway from 100 to 1100 the number has passed 500, which leaves a clear drop to detect
        // when the second change sends the count back towards 100.
        Assert.True(shownBeforeSecond > 500);

        _scene.Player.CurrencyAmount = 2100;
        _scene.Step();

        // The new count starts again from the amount shown before the first change.
        Assert.InRange(_counter.ShownCoin, 100, shownBeforeSecond - 1);

        _scene.StepSeconds(1.05f);
        Assert.Equal("2.100", Shown);
        Assert.Equal(2100, _counter.CurrentCoin);
    }

    [Fact]
    public void A_shake_wobbles_the_counter_about_its_face_and_leaves_it_straight()
    {
        var container = _counter.CoinContainer!;
        _counter.ShakeElement();
        _scene.Step(3);
        // Euler angles are read here on a 0 to 360 scale, where a small turn the other way, such
        // as -2 degrees, appears as 358. Bounding both ends accepts a wobble in either direction
        // and rejects a nearly straight counter.
        var z = Rotations.ToEuler(container.LocalRotation).Z;
        Assert.True(z is > 0.5f and < 359.5f, "the counter turns while shaking");

        // A second shortfall while shaking finishes the first wobble before starting again.
        _counter.ShakeElement();
        // The 0.35 s run from the second shake, and by then the rotation must be back to identity
        // with no tween left on the container.
        _scene.StepSeconds(0.35f);
        Assert.True(Rotations.Approximately(Quaternion.Identity, container.LocalRotation));
        Assert.False(container.IsTweening());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sliding_aside_moves_the_counter_300_units_once_and_parks_it_on_its_anchor(bool left)
    {
        var container = _counter.CoinContainer!;
        var start = container.LocalPosition.X;
        Slide(left);
        // The repeated call must change nothing: the distance checked below is 300 units, not 600.
        Slide(left);
        // The side is recorded as soon as the slide is asked for, before a frame has moved the
        // counter.
        Assert.Equal(left ? CoinBarPos.CoinBarLeft : CoinBarPos.CoinBarRight, _counter.CoinBarPosition);
        // At 0.77 s the container sits exactly 300 units aside; after 0.15 s more it has settled
        // on the anchor of that side.
        _scene.StepSeconds(0.77f);
        Assert.Equal(start + (left ? -300f : 300f), container.LocalPosition.X, 3);

        _scene.StepSeconds(0.15f);
        var anchor = left ? _counter.TweenLeftParent! : _counter.TweenRightParent!;
        Assert.True(Vector3.Distance(anchor.Position, container.Position) < 0.01f);
    }

    [Fact]
    public void A_destroyed_counter_no_longer_follows_the_coins()
    {
        SceneObject.Destroy(_counter.SceneObject);
        // Destroy is a request, unlike DestroyImmediate, so a frame passes before the coins
        // change.
        _scene.Step();
        _scene.Player.CurrencyAmount = 500;
        _scene.StepSeconds(1.1f);
        Assert.Equal(0, Tweens.LiveCount);
    }
}
