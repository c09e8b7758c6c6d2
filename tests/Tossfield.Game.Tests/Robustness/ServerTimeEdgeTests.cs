/*
 * Boots the backend client against a local HTTP server whose /initialize reply carries player id 7
 * and an extreme time. Once the client is initialized, the test steps time on, reads the server's
 * clock and waits for the session records to arrive.
 */
using KorvetGM;
using Tossfield.Game.Tests.Backend;
using Tossfield.Testing;
using Xunit;

namespace Tossfield.Game.Tests.Robustness;

/// <summary>A handshake whose "serverTime" lies at the ends of the calendar must not break what reads the server's clock later.</summary>
public sealed class ServerTimeEdgeTests : IDisposable
{
    private readonly BackendHarness _h = new();
    private readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// The first value still fits a DateTime by less than a second. The two ends of long, taken as
    /// milliseconds, lie far outside its range.
    /// </summary>
    [Theory]
    [InlineData("253402300799000")] // the last second of year 9999
    [InlineData("9223372036854775807")]
    [InlineData("-9223372036854775808")]
    [InlineData("0")]
    public void Session_records_still_get_keys_and_go_out(string serverTime)
    {
        _server.Handler = request => request.Path == "/initialize"
            ? TestReply.Json("{\"ServerReturnCode\":0,\"playerId\":7,\"serverTime\":" + serverTime + "}")
            : TestReply.Json("{\"ServerReturnCode\":0}");
        _h.Boot(BackendHarness.SettingsFor(_server.BaseUrl));
        Assert.True(_h.RunUntil(() => KorGm.IsInitialized));

        // For the first case, 31 seconds more lead past the year 9999, so adding the elapsed time
        // has to hold as well.
        _h.Step(31f);
        var now = KorGm.ServerTimeNow;

        Assert.True(_h.RunUntil(() => _server.Requests.Any(r => r.Path == "/updateSessionData")));
        var sent = _server.Requests.First(r => r.Path == "/updateSessionData").Field("sessionData")!;
        // The record's key must start with the player id from the handshake.
        Assert.Contains("\"k\":\"7_", sent, StringComparison.Ordinal);
        Assert.Equal(DateTimeKind.Utc, now.Kind);
    }
}
