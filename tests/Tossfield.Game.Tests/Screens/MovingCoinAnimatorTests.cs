/*
 * Times and traces the flight of ten coins from a start rectangle to a target on the canvas. Move
 * places the animator on the start, shows the coins and takes two callbacks, one for the first
 * landing and one for the last. The start must be given through SetInitialTransform beforehand, as
 * the constructor does here.
 */
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Content.Screens;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

public sealed class MovingCoinAnimatorTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    private readonly MovingCoinAnimator _animator;
    private readonly RectTransform _target;
    private readonly RectTransform _start;

    public MovingCoinAnimatorTests()
    {
        _target = ScreenWidgets.Rect(_scene.Canvas.Transform, "Target", ScreenWidgets.TopRight, new Vector2(50f, 50f), new Vector2(-100f, -100f));
        _start = ScreenWidgets.Rect(_scene.Canvas.Transform, "Start", ScreenWidgets.Centre, new Vector2(200f, 100f), new Vector2(0f, -300f));
        _animator = MovingCoinAnimatorBuilder.Build(_scene.Canvas.Transform, _target.Transform);
        _animator.SetInitialTransform(_start);
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Ten_coins_burst_from_the_start_and_the_first_lands_after_1_75_s_and_the_last_after_2_2_s()
    {
        Assert.All(_animator.Coins, c => Assert.False(c.ActiveSelf));
        // A negative time marks a callback that never came and would fail the range checks below.
        var first = -1f;
        var last = -1f;
        var elapsed = 0f;
        _animator.Move(() => first = elapsed, () => last = elapsed);
        Assert.Equal(_start.Position, _animator.Transform.Position);
        Assert.All(_animator.Coins, c => Assert.True(c.ActiveSelf));

        // Frames of 0.005 s keep the timing error small. A callback runs inside the step, before
        // elapsed is advanced, so it records a time one frame short; the tolerance of 0.011 s
        // covers two frames.
        var frame = 1f / 200f;
        var furthest = 0f;
        while (elapsed < 2.5f)
        {
            // The world is stepped directly to use this shorter frame, so the input frame has to
            // be begun by hand.
            _scene.World.Input.BeginFrame(Vector2.Zero, false);
            _scene.World.Step(frame);
            elapsed += frame;
            // Offsets are sampled only early on, before the flight to the target would swamp the
            // spread of the burst, which must stay within 150 units on either axis.
            if (elapsed < 0.55f)
            {
                foreach (var coin in _animator.Coins)
                {
                    var p = coin.Transform.LocalPosition;
                    furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
                }
            }
        }

        Assert.InRange(first, 1.75f - 0.011f, 1.75f + 0.011f);
        Assert.InRange(last, 2.2f - 0.011f, 2.2f + 0.011f);
        Assert.InRange(furthest, 1f, 150f);
        Assert.All(_animator.Coins, c => Assert.False(c.ActiveSelf));
        Assert.Equal(MovingCoinAnimator.FlightDuration, _animator.GetDuration());
    }

    [Fact]
    public void Coins_end_their_flight_on_the_target_and_start_the_next_flight_from_the_centre()
    {
        var arrived = new List<Vector3>();
        // Positions are taken inside the last-landing callback, when the coins are at the target;
        // the first callback may be null.
        _animator.Move(null, () =>
        {
            foreach (var coin in _animator.Coins)
            {
                arrived.Add(coin.Transform.Position);
            }
        });
        // 2.3 s passes the last landing at 2.2 s, so the callback has filled the list.
        _scene.StepSeconds(2.3f);
        Assert.Equal(10, arrived.Count);
        Assert.All(arrived, p => Assert.True(Vector3.Distance(p, _target.Position) < 0.01f));

        _animator.ResetCoins();
        Assert.All(_animator.Coins, c => Assert.Equal(Vector3.Zero, c.Transform.LocalPosition));
    }
}
