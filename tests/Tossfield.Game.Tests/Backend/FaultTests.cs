/*
 * Each test boots the backend against a local server whose handler misbehaves while a flag is set,
 * waits for the failure to show, clears the flag and steps simulated time past the ten-second
 * retry delay. The handler reads the flag at each request, so clearing it changes the next reply
 * without a restart. The counting transport tells how many attempts were made, while the
 * preferences, the logs and the requests the server received show what was kept, dropped or
 * resent.
 */
using System.Net;
using System.Net.Sockets;
using KorvetGM;
using Tossfield.Engine;
using Tossfield.Testing;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

/// <summary>Broken trackers over real sockets: each fault ends as a retry that keeps what is stored, or as the drop the protocol allows.</summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// Both settings members are JSON text inside a JSON string, hence the double escaping. Without
    /// trackProgress the progress test would have no reason to expect a batch.
    /// </summary>
    private const string Handshake = "{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"{\\\"trackProgress\\\":true}\",\"settings\":\"{\\\"flag\\\":true}\"}";
    private readonly BackendHarness _h = new();
    private readonly TestHttpServer _server = new();
    private readonly CountingTransport _transport = new();

    public FaultTests()
    {
        // Installed before a test calls Boot, so the very first handshake is already counted.
        PlatformServices.WebTransport = _transport;
    }

    /// <summary>
    /// Refused comes from an address without a listener; the other members are replies built by
    /// Reply.
    /// </summary>
    public enum Fault
    {
        Refused,
        Timeout,
        Http500,
        NotJson,
        ReturnCode3,
        ReturnCodeMinus1,
    }

    public void Dispose()
    {
        _server.Dispose();
        _h.Dispose();
    }

    [Theory]
    [InlineData(Fault.Refused)]
    [InlineData(Fault.Timeout)]
    [InlineData(Fault.Http500)]
    [InlineData(Fault.NotJson)]
    [InlineData(Fault.ReturnCode3)]
    [InlineData(Fault.ReturnCodeMinus1)]
    public void A_failed_handshake_starts_the_game_offline_and_retries_every_ten_seconds(Fault fault)
    {
        var statuses = new List<KorGm.InitializationStatus>();
        var broken = true;
        _server.Handler = request => broken ? Reply(fault) : TestReply.Json(Handshake);
        var url = fault == Fault.Refused ? RefusedAddress() : _server.BaseUrl;
        // The stored flag is the opposite of the server's, so a later read shows which copy is in
        // force.
        _h.Preferences.SetString("settings", "{\"flag\":false}");
        _h.Boot(BackendHarness.SettingsFor(url));
        KorGm.StatusChanged += statuses.Add;

        Assert.True(_h.RunUntil(() => KorGm.Status == KorGm.InitializationStatus.Failed));
        Assert.Contains(_h.Logs, l => l.Contains("Initialization FAILED!", StringComparison.Ordinal));
        Assert.True(_h.RunUntil(() => KorGmControllerBase.IsInitialized), "the game must start from the stored settings");
        Assert.False(KorGm.IsInitialized);
        // The default passed here is true, so false can only come from the stored settings.
        Assert.False(KorGm.RemoteSettings.GetBool("flag", true));

        broken = false;
        // The two steps straddle the ten-second delay: at 9.5 s there is still one attempt, and at
        // 10.1 s the second one is due.
        _h.Step(9.5f);
        Assert.Equal(1, _transport.Count("initialize"));
        _h.Step(0.6f);
        Assert.True(_h.RunUntil(() => _transport.Count("initialize") == 2));
        // The transport notes the timeout before its tenfold shrinking, so this is the nominal 10
        // s although the real wait is about 1 s.
        Assert.Equal(TimeSpan.FromSeconds(10), _transport.Sent.Last(s => s.Endpoint == "initialize").Timeout);
        Assert.Contains(KorGm.InitializationStatus.RetryingToSolveConnectionProblems, statuses);
        // The refused address stays dead even after the flag is cleared, so the retry can only end
        // in a second Failed status; the other faults go on to recover.
        if (fault == Fault.Refused)
        {
            Assert.True(_h.RunUntil(() => statuses.Count(s => s == KorGm.InitializationStatus.Failed) == 2));
            return;
        }

        Assert.True(_h.RunUntil(() => KorGm.IsInitialized));
        Assert.True(KorGm.RemoteSettings.GetBool("flag", false), "the server's settings replace the stored copy");
    }

    [Theory]
    [InlineData(Fault.Refused, true)]
    [InlineData(Fault.Timeout, true)]
    [InlineData(Fault.NotJson, true)]
    [InlineData(Fault.ReturnCodeMinus1, true)]
    [InlineData(Fault.ReturnCode3, false)]
    [InlineData(Fault.Http500, false)]
    public void A_progress_batch_is_kept_and_resent_or_dropped_as_the_reply_says(Fault fault, bool kept)
    {
        var progressBroken = true;
        // The 500 reply carries a well-formed body with return code 0, unlike the HTML one from
        // Reply, and the batch is still expected to be dropped.
        _server.Handler = request => request.Path switch
        {
            "/initialize" => TestReply.Json(Handshake),
            "/updatePlayerProgress" when progressBroken => fault == Fault.Http500 ? TestReply.Json("{\"ServerReturnCode\":0}", 500) : Reply(fault),
            _ => TestReply.Json("{\"ServerReturnCode\":0}"),
        };
        _h.Boot(BackendHarness.SettingsFor(_server.BaseUrl));
        Assert.True(_h.RunUntil(() => KorGm.IsInitialized));
        // The handshake needs a live server, so the dead address is swapped in only after
        // initialization.
        if (fault == Fault.Refused)
        {
            KorGm.KorGmTrackerUrl = RefusedAddress();
        }

        var progress = KorGm.PlayerProgress!;
        progress.StartProgress(1);
        // The count rises when the request is sent, before its reply is handled; waiting for the
        // send coroutine to end as well keeps the checks below from running too early.
        Assert.True(_h.RunUntil(() => _transport.Count("updatePlayerProgress") == 1 && !CoroutineController.IsCoroutineRunning(KorGmPlayerProgress.SendKey)));

        Assert.Equal(kept, _h.Preferences.HasKey(KorGmPlayerProgress.PlayerProgressKey));
        Assert.Equal(kept, progress.Finalized.ContainsKey("GameStart1"));
        progressBroken = false;
        KorGm.KorGmTrackerUrl = _server.BaseUrl;
        // Long enough for a retry to fall due, so a count that stays at 1 means the batch was
        // really dropped.
        _h.Step(10.1f);
        if (!kept)
        {
            Assert.Equal(1, _transport.Count("updatePlayerProgress"));
            return;
        }

        // A second send alone does not prove acceptance; the stored key disappears only once the
        // reply has been taken.
        Assert.True(_h.RunUntil(() => _transport.Count("updatePlayerProgress") == 2 && !_h.Preferences.HasKey(KorGmPlayerProgress.PlayerProgressKey)));
        Assert.Empty(progress.Finalized);
    }

    [Theory]
    [InlineData(Fault.Refused)]
    [InlineData(Fault.Timeout)]
    [InlineData(Fault.Http500)]
    public void Session_records_stay_stored_until_the_tracker_accepts_them(Fault fault)
    {
        var sessionBroken = true;
        _server.Handler = request => request.Path switch
        {
            "/initialize" => TestReply.Json(Handshake),
            "/updateSessionData" when sessionBroken => Reply(fault),
            _ => TestReply.Json("{\"ServerReturnCode\":0}"),
        };
        _h.Boot(BackendHarness.SettingsFor(_server.BaseUrl));
        Assert.True(_h.RunUntil(() => KorGm.IsInitialized));
        if (fault == Fault.Refused)
        {
            KorGm.KorGmTrackerUrl = RefusedAddress();
        }

        var session = KorGm.Reporting!.SessionReporting;
        _h.Step(0.5f);
        session.ReportSession(25, true);
        // The failure log marks the end of the attempt, whereas the count already rises at the
        // send.
        Assert.True(_h.RunUntil(() => _transport.Count("updateSessionData") == 1 && _h.Logs.Exists(l => l.Contains("ReportSessionForNewMarketing FAILED!", StringComparison.Ordinal))));
        var stored = session.SentSessionData;
        Assert.Contains("\"d\":25", stored, StringComparison.Ordinal);
        // The 25 seconds have moved from Duration into the stored record; left in both places they
        // would be reported twice.
        Assert.Equal(0, session.Duration);

        sessionBroken = false;
        KorGm.KorGmTrackerUrl = _server.BaseUrl;
        _h.Step(10.1f);
        Assert.True(_h.RunUntil(() => session.SentSessionData == "{}" && session.UpdatedSessionDataKeyString.Length == 0));
        var sent = _server.Requests.Where(r => r.Path == "/updateSessionData").Select(r => r.Field("sessionData")).ToList();
        // The resend must carry exactly the stored text. The last request is compared because a
        // refused first attempt never reaches the server, while the other faults leave two
        // requests.
        Assert.Equal(stored, sent[^1]);
    }

    /// <summary>
    /// Refused has no reply and ends in the throw, which the tests avoid by pointing the client at
    /// a dead address for that fault.
    /// </summary>
    private static TestReply Reply(Fault fault) => fault switch
    {
        Fault.Timeout => TestReply.Hanging(),
        Fault.Http500 => TestReply.Json("<html>error</html>", 500),
        Fault.NotJson => TestReply.Json("this is not json"),
        Fault.ReturnCode3 => TestReply.Json("{\"ServerReturnCode\":3}"),
        Fault.ReturnCodeMinus1 => TestReply.Json("{\"ServerReturnCode\":-1}"),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    private static string RefusedAddress()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing accepts
        // connections there and a connect is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }
}
