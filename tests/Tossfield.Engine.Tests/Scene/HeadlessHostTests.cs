/*
 * Runs worlds through a HeadlessHost, which is attached to a world, supplies its input and steps
 * it by a fixed frame time. The tests cover which input wins, what ends a run and which frame
 * times the constructor accepts.
 */
using System.Numerics;
using Xunit;

namespace Tossfield.Engine.Tests.Scene;

public sealed class HeadlessHostTests
{
    [Fact]
    public void Fed_pointer_and_keys_hold_from_the_next_frame_and_a_pointer_source_wins()
    {
        var world = World.Create();
        var host = new HeadlessHost(0.05f);
        host.Attach(world);
        host.FeedPointer(new Vector2(10f, 20f), true);
        host.FeedKey(Key.Left, true);
        host.Frame();
        // Nothing is fed again before this second frame, so the values read below show that fed
        // input stays held.
        host.Frame();
        Assert.Equal(new Vector2(10f, 20f), world.Input.PointerPosition);
        Assert.True(world.Input.PointerHeld);
        Assert.True(world.Input.IsKeyHeld(Key.Left));
        Assert.Equal(0.1, world.Clock.UnscaledTime, 5);

        // The fed pointer is still pressed at (10, 20), so the different values read afterwards
        // can only come from the source.
        host.PointerSource = w => w.Input.BeginFrame(new Vector2(1f, 2f), false);
        host.Frame();
        Assert.Equal(new Vector2(1f, 2f), world.Input.PointerPosition);
        Assert.False(world.Input.PointerHeld);
        Assert.Equal(3, host.FrameCount);
    }

    [Fact]
    public void A_run_ends_at_its_frame_limit_or_when_the_world_quits()
    {
        var world = World.Create();
        var host = new HeadlessHost { MaxFrames = 3 };
        host.Attach(world);
        // Ten frames are asked for and three are run; the result is the number run.
        Assert.Equal(3, host.Frames(10));

        var other = World.Create();
        host.Attach(other);
        host.MaxFrames = 0;
        // Quitting before the first frame means that Frame must return false without stepping,
        // which leaves the clock at frame 0.
        other.NotifyQuit();
        Assert.False(host.Frame());
        Assert.Equal(0, other.Clock.FrameCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_not_positive_and_finite_is_refused(float frameTime) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(frameTime));
}
