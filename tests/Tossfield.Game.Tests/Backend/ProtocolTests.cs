/*
 * Pins the protocol by comparing recorded requests with literal field names, orders and values.
 * The constructor installs the recording transport, BootAndInitialize steps frames until the
 * handshake has been taken in, and the tests then trigger reports and look up their forms by
 * endpoint. Reports leave over later frames, so checks on them wait with RunUntil. The envelope
 * and progress text tests call the helpers directly and need no boot.
 */
using KorvetGM;
using KorvetGM.Models;
using KorvetGM.Utils;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

/// <summary>What goes over the wire: the fields and their order for every endpoint, and the envelope rules.</summary>
public sealed class ProtocolTests : IDisposable
{
    /// <summary>
    /// These three open every form checked against this list; an endpoint's own fields follow in a
    /// fixed order.
    /// </summary>
    private static readonly string[] Common = { "clientApiVersion", "secretKey", "gameId" };
    private readonly BackendHarness _h = new();
    private readonly RecordingTransport _transport = new();

    public ProtocolTests()
    {
        // Field initializers run before this body, so the harness already exists. The transport
        // has to be in place before a test calls Boot, which starts the handshake.
        PlatformServices.WebTransport = _transport;
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_handshake_sends_the_install_description_in_order_and_takes_the_reply()
    {
        // The base address ends in a slash here and has none in the other tests; the endpoint must
        // be joined without doubling it.
        BootAndInitialize(new BackendSettings { TrackerUrl = "https://tracker.example/api/", GameId = 7, SecretKey = "s3cret", SimulatePlatform = 9 });

        // Single fails on no handshake as well as on a second one.
        var (_, request, form) = Assert.Single(_transport.To("initialize"));
        Assert.Equal("https://tracker.example/api/initialize", request.Address.AbsoluteUri);
        Assert.Equal(TimeSpan.FromSeconds(5), request.Timeout);
        Assert.Equal(Common.Concat(new[] { "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion" }), form.Select(f => f.Key));
        // The values line up with the names above: three common ones, then the simulated platform
        // 9, and so on to the client version 1.4.
        Assert.Equal(new[] { "1.2", "s3cret", "7", "9", "3", "device-1", "0", "English", "Test Model", "Test OS 1.0", "1.4" }, form.Select(f => f.Value));
        Assert.Equal(42, KorGm.PlayerId);
        // The reply's serverTime counts milliseconds since the Unix epoch: 1767268800000 is noon
        // UTC on 1 January 2026.
        Assert.Equal(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc), KorGm.ServerTime);
        // The game settings arrive as JSON text inside a JSON string, so this also shows that the
        // inner text was parsed.
        Assert.True(KorGm.GameSettings.TrackProgress);
        Assert.Equal(KorGm.InitializationStatus.Initialized, KorGm.Status);
        // The secret travels in the form but must not show up in the log.
        Assert.DoesNotContain(_h.Logs, line => line.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_handshake_initialize_only_logs_and_without_server_time_the_device_time_counts()
    {
        // This reply leaves out serverTime, so ServerTimeNow has to fall back to the device clock.
        _transport.Reply = (_, _) => RecordingTransport.Ok("{\"ServerReturnCode\":0,\"playerId\":8,\"settings\":\"{}\"}");
        BootAndInitialize(BackendHarness.SettingsFor("https://tracker.example"));
        Assert.Equal(_h.Clock.UtcNow, KorGm.ServerTimeNow);
        var ranInside = false;
        KorGm.Initialize(KorGm.Config!);
        // Half a second gives a wrongly repeated handshake time to appear before the count is
        // checked.
        _h.Step(0.5f);
        Assert.Single(_transport.To("initialize"));
        Assert.Contains(_h.Logs, l => l.Contains("[KorGm] [Initialize]: Already initialized!", StringComparison.Ordinal));
        // Once initialized, the callback runs inside this call: no frame is stepped before the
        // check.
        KorGm.DoAfterInitialized(() => ranInside = true);
        Assert.True(ranInside);
    }

    [Fact]
    public void An_advertising_id_is_sent_with_the_handshake_and_marks_it_sent()
    {
        BootAndInitialize(BackendHarness.SettingsFor("https://tracker.example") with { AdvertisingId = "ad-1" });
        var form = _transport.To("initialize")[0].Form;
        // The id is an extra last field, present when it is known before the handshake.
        Assert.Equal(("advertiserId", "ad-1"), (form[^1].Key, form[^1].Value));
        Assert.True(KorGm.Config!.IsAdvertisingIdUpdated);
        // The separate report is skipped because the handshake has already delivered the id; the
        // second of stepping would let a stray one show.
        _h.Step(1f);
        Assert.Empty(_transport.To("updatePlayerAdvertiserId"));
        Assert.Contains(_h.Logs, l => l.Contains("Advertising Id is ALREADY Sent!", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_report_starts_with_the_common_fields_then_its_own_in_order()
    {
        BootAndInitialize(BackendHarness.SettingsFor("https://tracker.example"));
        var config = KorGm.Config!;
        config.ConversionData = "{\"af_status\":\"Organic\"}";
        config.AdvertisingId = "ad-2";
        KorGm.Reporting!.UpdatePlayerAttribution();
        KorGm.Reporting.UpdatePlayerAdvertisingId(true);
        // Two tokens go in, but the form carries just pushToken, as the table below expects.
        KorGm.Reporting.UpdatePushToken("push-1", "one-signal-1");
        KorGm.Reporting.UpdateAbTestAttributes(4, 2);
        KorGm.Reporting.SessionReporting.ReportSession(12, true);
        KorGm.LiveTune!.ReportPerformance(6, 30, 55);
        // Starting the first level is enough to cause a progress send, since it records the game
        // start step.
        KorGm.PlayerProgress!.StartProgress(1);
        // The first session request is not waited for by name: its confirmation,
        // updateSessionDataSuccess, follows once the data was accepted.
        Assert.True(_h.RunUntil(() => _transport.To("updateSessionDataSuccess").Count == 1 && _transport.To("updatePlayerProgress").Count == 1
            && _transport.To("performance").Count == 1 && _transport.To("updatePlayerAbTestAttributes").Count == 1
            && _transport.To("updatePlayerPushAttributes").Count == 1 && _transport.To("updatePlayerAdvertiserId").Count == 1
            && _transport.To("updatePlayerAppsFlyerAttributes").Count == 1));

        // The fields after the common ones. The confirmation and the performance report carry no
        // player id.
        var expected = new Dictionary<string, string[]>
        {
            ["updatePlayerAppsFlyerAttributes"] = new[] { "playerId", "conversionData" },
            ["updatePlayerAdvertiserId"] = new[] { "playerId", "advertiserId" },
            ["updatePlayerPushAttributes"] = new[] { "playerId", "pushToken" },
            ["updatePlayerAbTestAttributes"] = new[] { "playerId", "abTestId", "abTestGroup" },
            ["updateSessionData"] = new[] { "playerId", "sessionData" },
            ["updateSessionDataSuccess"] = new[] { "keys" },
            ["updatePlayerProgress"] = new[] { "playerId", "progress" },
            ["performance"] = new[] { "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps" },
        };
        foreach (var (endpoint, fields) in expected)
        {
            var form = _transport.To(endpoint)[0].Form;
            Assert.Equal(Common.Concat(fields), form.Select(f => f.Key));
            // Field 1 is the secret key. Comparing fixed words means a failure prints "empty" and
            // not the key itself.
            Assert.Equal("secret", form[1].Value.Length > 0 ? "secret" : "empty");
        }

        Assert.Equal(new[] { "42", "4", "2" }, _transport.To("updatePlayerAbTestAttributes")[0].Form.Skip(3).Select(f => f.Value));
        Assert.Equal(new[] { "Test Model", "Test OS 1.0", "6", "30", "55" }, _transport.To("performance")[0].Form.Skip(3).Select(f => f.Value));
        Assert.Equal(TimeSpan.FromSeconds(30), _transport.To("updatePlayerProgress")[0].Request.Timeout);
        Assert.Equal(TimeSpan.FromSeconds(10), _transport.To("updateSessionData")[0].Request.Timeout);
        // Null means that the request sets no timeout of its own, unlike the 30 s and 10 s above.
        Assert.Null(_transport.To("performance")[0].Request.Timeout);
    }

    [Fact]
    public void A_session_record_is_keyed_by_player_and_server_time_and_written_without_spaces()
    {
        BootAndInitialize(BackendHarness.SettingsFor("https://tracker.example"));
        _h.RunUntil(() => KorGm.Reporting!.SessionReporting.IsIntervalRoutineRunning);
        // Read just before the report with no frame in between, so the record's key is built from
        // the same second.
        var serverSeconds = KorvetGM.Utils.DateTimeExtensions.ToUnixSeconds(KorGm.ServerTimeNow);
        KorGm.Reporting!.SessionReporting.ReportSession(30, true);
        Assert.True(_h.RunUntil(() => _transport.To("updateSessionData").Count == 1));

        var text = _transport.To("updateSessionData")[0].Form.Single(f => f.Key == "sessionData").Value;
        // The key is the player id, an underscore and the server time in Unix seconds. The text is
        // compared whole, so a space or a reordered field fails the test.
        Assert.Equal("{\"impressionDataList\":[{\"k\":\"42_" + serverSeconds + "\",\"d\":30,\"i\":\"{}\"}]}", text);
        Assert.True(_h.RunUntil(() => _transport.To("updateSessionDataSuccess").Count == 1));
        // The confirmation repeats the key of the record that the tracker has just accepted.
        Assert.Equal("42_" + serverSeconds, _transport.To("updateSessionDataSuccess")[0].Form.Single(f => f.Key == "keys").Value);
    }

    [Fact]
    public void The_progress_field_is_a_bare_array_of_steps()
    {
        // ToProgressText takes the JSON of the whole collection and keeps the inner list, dropping
        // the wrapping object.
        Assert.Equal(
            "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":20,\"status\":1}]",
            KorGmPlayerProgress.ToProgressText(new PlayerProgressCollection { ProgressList = { new PlayerProgress { stepName = "L001", stepCount = 1, stepDuration = 20, status = 1 } } }.ToJson()));
        // The level is padded to three digits and the status is appended, so level 3 with status 0
        // gives L0030. A longer level keeps all its digits, as 1000 shows.
        Assert.Equal("L0030", new PlayerProgress { stepName = KorGmPlayerProgress.StepNameOf(3), status = 0 }.Key);
        Assert.Equal("L1000", KorGmPlayerProgress.StepNameOf(1000));
    }

    [Theory]
    [InlineData("{\"ServerReturnCode\":0}", true)]
    [InlineData("{\"ServerReturnCode\":\"0\"}", true)]
    [InlineData("{\"ServerReturnCode\":3}", false)]
    [InlineData("{\"ServerReturnCode\":-1}", false)]
    [InlineData("{\"ServerReturnCode\":\"x\"}", false)]
    [InlineData("{}", false)]
    [InlineData("[0]", false)]
    [InlineData("Internal Server Error", false)]
    [InlineData("", false)]
    public void The_envelope_is_a_success_only_for_return_code_zero(string body, bool success)
    {
        // Zero counts as a success both as a number and as text; another code, a missing one or a
        // body that is no object is a failure.
        Assert.Equal(success, KorGmHelper.GetServerResult(body, out var result));
        // The parsed object is handed out even when the code means failure. An array, plain text
        // or an empty body gives null.
        Assert.Equal(body.StartsWith('{'), result != null);
    }

    [Fact]
    public void A_reply_without_a_return_code_logs_minus_one_without_a_suffix()
    {
        KorGmHelper.GetServerResult("{}", out _);
        KorGmHelper.GetServerResult("{\"ServerReturnCode\":\"x\"}", out _);
        // Contains with a string matches a whole log line, so this also proves that nothing
        // follows the -1. A code that is present but unreadable logs 0 and its raw text instead.
        Assert.Contains("[KorGmHelper] : Server Error! ServerReturnCode: -1", _h.Logs);
        Assert.Contains("[KorGmHelper] : Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = x", _h.Logs);
    }

    [Fact]
    public void Ad_impressions_aggregate_by_network_and_format()
    {
        BootAndInitialize(BackendHarness.SettingsFor("https://tracker.example"));
        var session = KorGm.Reporting!.SessionReporting;
        session.SaveAdWatched(AdFormat.Banner);
        session.SaveAdWatched(AdFormat.Banner);
        session.SaveAdWatched(AdFormat.Interstitial);
        // Native is refused with a log line and changes neither the counters nor the impressions.
        session.SaveAdWatched(AdFormat.Native);
        session.SaveAdWatched(new KorvetGM.Models.UpdateSession.ImpressionData { n = "N", f = "A", c = 1, r = 0.5 });
        session.SaveAdWatched(new KorvetGM.Models.UpdateSession.ImpressionData { n = "N", f = "B", c = 2, r = 0.25 });

        // The counters come from the calls that pass an AdFormat; the two ImpressionData calls
        // leave them alone.
        Assert.Equal((2, 1, 0), (session.BannerCount, session.InterstitialCount, session.RewardedCount));
        Assert.Equal(new[] { "NaN_", "N_A", "N_B" }, session.Impressions.Keys);
        // Two banners and one interstitial share the entry without a named network, which makes 3.
        Assert.Equal(3, session.Impressions["NaN_"].c);
        Assert.Equal(
            "{\"impressionDataList\":[{\"g\":\"\",\"n\":\"NaN\",\"f\":\"\",\"c\":3,\"r\":0},{\"g\":\"\",\"n\":\"N\",\"f\":\"A\",\"c\":1,\"r\":0.5},{\"g\":\"\",\"n\":\"N\",\"f\":\"B\",\"c\":2,\"r\":0.25}]}",
            session.RawImpressionData);
        Assert.Contains(_h.Logs, l => l.Contains("Enter a valid AdFormat! Current AdFormat: Native", StringComparison.Ordinal));
    }

    [Fact]
    public void Awaiting_a_request_continues_on_the_frame_thread()
    {
        // The test's own thread steps the frames, so it is the thread on which the awaiting code
        // has to resume.
        var frameThread = Environment.CurrentManagedThreadId;
        var continuedOn = -1;
        long status = 0;
        async Task Send()
        {
            var request = WebRequest.Post("https://tracker.example/performance", new WebForm()).Send();
            await request;
            continuedOn = Environment.CurrentManagedThreadId;
            status = request.StatusCode;
        }

        var sending = Send();
        // Stepping frames lets the request finish. Blocking on the task would hold up the very
        // thread its continuation needs.
        Assert.True(_h.RunUntil(() => sending.IsCompleted));
        Assert.Equal((frameThread, 200L), (continuedOn, status));
    }

    private void BootAndInitialize(BackendSettings settings)
    {
        // Boot starts the handshake without finishing it; the frames stepped by RunUntil take in
        // the reply.
        _h.Boot(settings);
        Assert.True(_h.RunUntil(() => KorGmControllerBase.IsInitialized), "the backend did not initialize");
    }
}
