/*
 * Checks in which frame finished web requests and background tasks become visible. A local test
 * server answers at once, late or not at all, and the tests step the world by hand between sending
 * and looking. In lockstep the next step waits for outstanding work and then shows it; in real
 * time steps pass by and the request completes on its own.
 */
using System.Collections;
using Tossfield.Testing;
using Xunit;

namespace Tossfield.Engine.Tests.Platform;

/// <summary>
/// In a lockstep world off-frame work takes exactly one frame of simulated time whatever it takes in wall
/// time; in real time the frame never waits for it.
/// </summary>
public sealed class LockstepWorkTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own server and
    /// handler.
    /// </summary>
    private readonly TestHttpServer _server = new();

    public enum Reply
    {
        AtOnce,
        HeldBack,
        NeverWithinTimeout,
    }

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData(Reply.AtOnce, 200L)]
    [InlineData(Reply.HeldBack, 200L)]
    [InlineData(Reply.NeverWithinTimeout, 0L)]
    public void A_request_sent_in_a_frame_is_seen_done_in_the_next_one(Reply reply, long status)
    {
        _server.Handler = _ => reply switch
        {
            Reply.HeldBack => Held(TimeSpan.FromMilliseconds(400)),
            Reply.NeverWithinTimeout => TestReply.Hanging(),
            _ => TestReply.Json("{}"),
        };
        var world = World.Create(new WorldOptions { Lockstep = true });
        // A held reply comes well within its 5 s; a hanging one times out after a quarter of a second.
        PlatformServices.WebTransport = new HttpWebTransport(timeoutScale: reply == Reply.NeverWithinTimeout ? 0.05 : 1.0);
        var seenAt = -1;
        WebRequest? sent = null;
        IEnumerator Body()
        {
            // Waiting here first puts the send inside the first step instead of inside Start, so
            // there is a sending frame to count from.
            yield return null;
            sent = WebRequest.Post(_server.BaseUrl + "/x", new WebForm());
            sent.TimeoutSeconds = 5;
            yield return sent.Send();
            seenAt = world.Clock.FrameCount;
        }

        world.Routines.Start(Body());
        world.Step(1f / 60f);
        var sentAt = world.Clock.FrameCount;
        Assert.False(sent!.IsDone, "the reply must not show in the frame that sent it");
        // The request stays counted as in flight even if the server has already answered, until
        // the next step takes it in.
        Assert.Equal(1, world.OffFrame.InFlightCount);

        world.Step(1f / 60f);
        Assert.Equal(sentAt + 1, seenAt);
        // A timeout also ends in that one frame, with status 0 and an error text in place of a
        // reply.
        Assert.Equal(status, sent.StatusCode);
        Assert.Equal(0, world.OffFrame.InFlightCount);
        if (reply == Reply.NeverWithinTimeout)
        {
            Assert.Equal("Request timeout", sent.Error);
        }
    }

    [Fact]
    public void A_background_load_shows_one_frame_after_it_started_however_long_it_took()
    {
        var world = World.Create(new WorldOptions { Lockstep = true });
        var fast = OffFrameTask<int>.Run(() => 1);
        var slow = OffFrameTask<int>.Run(() =>
        {
            Thread.Sleep(300);
            return 2;
        });
        var failing = OffFrameTask<int>.Run(() => throw new IOException("disk gone"));
        // Gives the fast task ample time to finish on its thread, so IsDone being false shows that
        // completion waits for the step.
        Thread.Sleep(50);
        Assert.False(fast.IsDone);

        world.Step(1f / 60f);
        Assert.True(fast.IsDone && slow.IsDone && failing.IsDone);
        Assert.Equal(1, fast.Result);
        Assert.Equal(2, slow.Result);
        // The exception is kept on the task; it is not thrown out of Step.
        Assert.IsType<IOException>(failing.Error);
    }

    [Fact]
    public void In_real_time_the_frame_steps_on_while_a_reply_is_held()
    {
        using var release = new ManualResetEventSlim();
        _server.Handler = _ =>
        {
            // The wait is capped, so the handler ends even when a failed assertion means release
            // is never set.
            release.Wait(TimeSpan.FromSeconds(10));
            return TestReply.Json("{}");
        };
        var world = World.Create();
        var request = WebRequest.Post(_server.BaseUrl + "/x", new WebForm()).Send();
        for (var i = 0; i < 5; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.False(request.IsDone);
        Assert.Equal(0, world.OffFrame.InFlightCount);
        release.Set();
        // No step runs here: in real time the request becomes done without one.
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10));
        Assert.Equal(200, request.StatusCode);
    }

    private static TestReply Held(TimeSpan delay)
    {
        Thread.Sleep(delay);
        return TestReply.Json("{}");
    }
}
