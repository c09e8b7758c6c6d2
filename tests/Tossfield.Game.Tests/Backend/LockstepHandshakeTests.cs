/*
 * Plays the same seeded game three times against a local HTTP server that sleeps for a different
 * real time before answering, then compares the results. Run notes the world's frame count in the
 * server's handler when the handshake comes in and again in the Initialized event. The test needs
 * the two to be one frame apart and all three runs to be equal.
 */
using KorvetGM;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Tossfield.Testing;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

/// <summary>A headless game against a live tracker: the handshake's reply lands on the same frame however long the server holds it.</summary>
public sealed class LockstepHandshakeTests : IDisposable
{
    private const string Handshake = "{\"ServerReturnCode\":0,\"playerId\":11,\"serverTime\":1767268800000,\"gameSettings\":\"{\\\"trackProgress\\\":true}\"}";
    private readonly TestHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void The_reply_arrives_at_the_same_simulated_moment_run_after_run()
    {
        var quick = Run(TimeSpan.Zero);
        var held = Run(TimeSpan.FromMilliseconds(600));
        var heldAgain = Run(TimeSpan.FromMilliseconds(250));

        Assert.Equal(quick.SentAt + 1, quick.InitializedAt);
        // Tuple equality covers both frame numbers and the device id, so the fixed seed has to
        // give the same id in every run.
        Assert.Equal(quick, held);
        Assert.Equal(quick, heldAgain);
    }

    private (int SentAt, int InitializedAt, string DeviceId) Run(TimeSpan hold)
    {
        var sentAt = -1;
        // The handler captures this variable, which is set after Start returns, so the handshake
        // must not be sent during Start.
        var world = default(World);
        var deviceId = string.Empty;
        _server.Handler = request =>
        {
            if (request.Path == "/initialize")
            {
                // The frame that sent it is still the world's frame: the loop waits for the reply.
                sentAt = world!.Clock.FrameCount;
                deviceId = request.Field("deviceId") ?? string.Empty;
                Thread.Sleep(hold);
                return TestReply.Json(Handshake);
            }

            // Requests after the handshake, such as reports sent in the last two seconds, get a
            // bare success.
            return TestReply.Json("{\"ServerReturnCode\":0}");
        };

        using var game = GameHarness.Start(
            configure: o => o with { Backend = new BackendSettings { TrackerUrl = _server.BaseUrl, GameId = 3, SecretKey = "test-secret" } },
            seed: 5);
        world = game.World;
        var initializedAt = -1;
        KorGm.Initialized += (_, _) => initializedAt = game.World.Clock.FrameCount;
        game.RunUntil(() => initializedAt >= 0, 20f, "handshake");
        game.StepSeconds(2f);
        Assert.Equal(11, KorGm.PlayerId);
        return (sentAt, initializedAt, deviceId);
    }
}
