/*
 * Covers how the client reports attribution, advertising ids, A/B tests and session keys, and when
 * it holds a report back. The constructor scripts the transport's replies per endpoint, and
 * Initialize boots the harness and steps frames until the handshake is done. Tests then call the
 * reporting methods, wait for requests or flags, and count what was sent. Where nothing should be
 * sent, they step some time first so that an unwanted request would show.
 */
using KorvetGM;
using KorvetGM.Models;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Backend;

public sealed class ReportingTests : IDisposable
{
    private readonly BackendHarness _h = new();
    private readonly RecordingTransport _transport = new();
    /// <summary>
    /// The reply lambdas read this field when a request comes in, so a test can change it until it
    /// boots.
    /// </summary>
    private string _handshake = "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":\"{}\",\"settings\":\"{}\"}";

    public ReportingTests()
    {
        PlatformServices.WebTransport = _transport;
        _transport.Reply = (endpoint, _) => endpoint switch
        {
            "initialize" => RecordingTransport.Ok(_handshake),
            "updatePlayerAppsFlyerAttributes" => RecordingTransport.Ok("{\"ServerReturnCode\":0,\"refSource\":\"fb\"}"),
            _ => RecordingTransport.Ok("{\"ServerReturnCode\":0}"),
        };
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Return code 0 is not enough. A player id given as text, as a fraction or not at all fails
    /// the handshake, and so does an A/B test id without its group.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":\"42\"}")]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":4.5}")]
    [InlineData("{\"ServerReturnCode\":0}")]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":42,\"abTestId\":3}")]
    public void An_unusable_handshake_reply_is_a_failed_handshake(string reply)
    {
        _handshake = reply;
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        Assert.True(_h.RunUntil(() => KorGm.Status == KorGm.InitializationStatus.Failed));
        Assert.False(KorGm.IsInitialized);
    }

    [Fact]
    public void Attribution_is_reported_once_and_keeps_the_values_the_reply_lacks()
    {
        Initialize();
        var config = KorGm.Config!;
        // The scripted reply names a source but no campaign, so this earlier value has to survive
        // the update.
        config.RefCampaign = "old-campaign";
        config.ConversionData = "{\"media_source\":\"fb\"}";
        KorGm.Reporting!.UpdatePlayerAttribution();
        Assert.True(_h.RunUntil(() => config.IsAttributionUpdated));
        Assert.Equal(("fb", "old-campaign"), (config.RefSource, config.RefCampaign));

        KorGm.Reporting.UpdatePlayerAttribution();
        _h.Step(0.3f);
        Assert.Single(_transport.To("updatePlayerAppsFlyerAttributes"));
        Assert.Contains(_h.Logs, l => l.Contains("Player Attribution data is ALREADY updated!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_session_reports_a_late_advertising_id_once_and_a_later_session_does_not()
    {
        Initialize();
        KorGm.Config!.OnAdvertisingIdReceived("ad-7", true, string.Empty);
        Assert.True(_h.RunUntil(() => KorGm.Config.IsAdvertisingIdUpdated));
        Assert.Equal("ad-7", _transport.To("updatePlayerAdvertiserId").Single().Form[^1].Value);

        // With the first session over, even a new id is not sent; the single request seen is still
        // the one for ad-7.
        KorGm.Config.IsFirstSession = false;
        KorGm.Config.OnAdvertisingIdReceived("ad-8", true, string.Empty);
        _h.Step(0.3f);
        Assert.Single(_transport.To("updatePlayerAdvertiserId"));
        Assert.Contains(_h.Logs, l => l.Contains("Not First Session, Skip Advertiser Id Update", StringComparison.Ordinal));
    }

    [Fact]
    public void An_ab_test_report_before_initialization_never_answers()
    {
        // The network is cut before the boot, so the handshake cannot go out and the backend stays
        // uninitialized.
        _h.Network.Current = NetworkReachability.NotReachable;
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        var answers = 0;
        KorGm.Reporting!.UpdateAbTestAttributes(1, 1, _ => answers++);
        _h.Step(1f);
        // The callback is not even told of a failure, so a caller must not wait for it.
        Assert.Equal(0, answers);
        Assert.Empty(_transport.Sent);
    }

    [Fact]
    public void Keys_accepted_while_older_keys_await_confirmation_are_confirmed_together()
    {
        var confirmations = 0;
        _transport.Reply = (endpoint, form) => endpoint switch
        {
            "initialize" => RecordingTransport.Ok(_handshake),
            "updateSessionDataSuccess" when confirmations++ == 0 => new WebTransportResult(500, "HTTP/1.1 500", string.Empty),
            _ => RecordingTransport.Ok("{\"ServerReturnCode\":0}"),
        };
        Initialize();
        var session = KorGm.Reporting!.SessionReporting;
        _h.RunUntil(() => session.IsIntervalRoutineRunning);
        session.ReportSession(5, true);
        // The refused confirmation keeps its key, and the interval routine has to be running again
        // before the next report.
        Assert.True(_h.RunUntil(() => _transport.To("updateSessionDataSuccess").Count == 1 && session.UpdatedSessionDataKeyString.Length > 0 && session.IsIntervalRoutineRunning));
        var first = session.UpdatedSessionDataKeyString;

        // Keys contain the time in seconds, so moving on by 3 s gives the second record a key of
        // its own.
        _h.Step(3f);
        session.ReportSession(6, true);
        Assert.True(_h.RunUntil(() => _transport.To("updateSessionDataSuccess").Count == 2));
        var keys = _transport.To("updateSessionDataSuccess")[1].Form.Single(f => f.Key == "keys").Value.Split(',');
        Assert.Equal(2, keys.Length);
        // The older key comes first in the comma-separated list.
        Assert.Equal(first, keys[0]);
        Assert.True(_h.RunUntil(() => session.UpdatedSessionDataKeyString.Length == 0));
    }

    [Fact]
    public void Authorization_turning_to_authorized_reports_the_advertising_id_again()
    {
        KorGmIDFAController.IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotDetermined;
        Initialize();
        KorGm.Config!.AdvertisingId = "ad-3";
        // Marking the id as sent would normally hold it back; the change to Authorized has to send
        // it regardless.
        KorGm.Config.IsAdvertisingIdUpdated = true;
        KorGmIDFAController.RaiseStatusChanged(IDFAAuthorizationStatus.Authorized);
        Assert.True(_h.RunUntil(() => _transport.To("updatePlayerAdvertiserId").Count == 1));
    }

    private void Initialize()
    {
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        // The frames stepped here complete the handshake. Both flags must be up before a test
        // starts reporting.
        Assert.True(_h.RunUntil(() => KorGmControllerBase.IsInitialized && KorGm.IsInitialized));
    }
}
