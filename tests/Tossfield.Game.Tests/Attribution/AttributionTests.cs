/*
 * Drives the attribution controller through simulated launches of one install and checks what it
 * stores, reports to the server and sends as events. Launch builds a new harness and transport
 * over the same data folder and preferences, so calling it again acts as a restart. It returns
 * before any frame has run, which leaves a test room to subscribe, change options or plant a file
 * before stepping. Harnesses from earlier launches stay undisposed until the test object is
 * disposed.
 */
using KorvetAnalytics;
using KorvetGM;
using KorvetGM.Utils;
using Tossfield.Engine;
using Tossfield.Game.Tests.Backend;
using Xunit;

namespace Tossfield.Game.Tests.Attribution;

public sealed class AttributionTests : IDisposable
{
    /// <summary>
    /// The first-launch test expects af_status, media_source and campaign to survive in this order
    /// with appsFlyerId added last, and the other three fields to be dropped. Reordering or
    /// renaming fields here breaks that key comparison.
    /// </summary>
    private const string Campaign = "{\"af_status\":\"Non-organic\",\"media_source\":\"fb\",\"is_first_launch\":true,\"click_time\":\"2026-03-01\",\"campaign\":\"spring\",\"af_message\":\"hi\"}";

    private readonly List<BackendHarness> _runs = new();
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("tossfield-attribution-").FullName;
    /// <summary>
    /// Handed to each launched harness, so what one launch saves is there for the next.
    /// </summary>
    private readonly PreferenceStore _preferences = PreferenceStore.InMemory();
    /// <summary>
    /// Replaced by each Launch, so request counts cover the latest launch alone.
    /// </summary>
    private RecordingTransport _transport = new();

    public void Dispose()
    {
        foreach (var run in _runs)
        {
            run.Dispose();
        }

        try
        {
            // Each harness already deletes this shared folder when it is disposed, so it is
            // normally gone by now. DirectoryNotFoundException is an IOException, so the filter
            // swallows it; the call still matters when a test launched nothing through Launch.
            Directory.Delete(_dataFolder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>One launch of the same install: same data folder, same preferences.</summary>
    private (BackendHarness Run, KorGMAppsFlyerController Controller) Launch(bool attributionAccepted = true)
    {
        var run = new BackendHarness(_preferences, _dataFolder);
        _runs.Add(run);
        _transport = new RecordingTransport();
        // The default reply is captured before it is replaced. Reading _transport.Reply inside the
        // new lambda instead would make it call itself without end.
        var reply = _transport.Reply;
        _transport.Reply = (endpoint, form) => endpoint == "updatePlayerAppsFlyerAttributes"
            ? new WebTransportResult(attributionAccepted ? 200 : 500, null, attributionAccepted ? "{\"ServerReturnCode\":0}" : "oops")
            : reply(endpoint, form);
        PlatformServices.WebTransport = _transport;
        AttributionOptions.DevKey = "abcdefghij0123456789AB";
        // Options are set after the harness is constructed because a new world starts without
        // first-launch data.
        AttributionOptions.FirstLaunchConversionData = Campaign;
        AttributionOptions.DeliveryDelaySeconds = 0.5f;
        run.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        var controller = new SceneObject("Attribution").AddComponent<KorGMAppsFlyerController>();
        return (run, controller);
    }

    [Fact]
    public void The_first_launch_stores_filtered_conversion_data_and_a_later_launch_reports_it_again_until_accepted()
    {
        // The attribution endpoint answers 500 here, so the data gets stored but stays unaccepted.
        var (run, controller) = Launch(attributionAccepted: false);
        var completed = new List<bool>();
        controller.DeeplinkCheckCompleted += completed.Add;
        // Waits for both conditions, since the check and the request need not finish in the same
        // frame.
        Assert.True(run.RunUntil(() => controller.IsDeeplinkCheckCompleted && _transport.To("updatePlayerAppsFlyerAttributes").Count == 1));

        var stored = KorGm.Config!.ConversionData!;
        var map = (Dictionary<string, object?>)Json.Deserialize(stored)!;
        Assert.Equal(new[] { "af_status", "media_source", "campaign", "appsFlyerId" }, map.Keys);
        Assert.Equal(AttributionService.GetAppsFlyerId(), map["appsFlyerId"]);
        Assert.Matches("^[0-9]+-[0-9]{19}$", AttributionService.GetAppsFlyerId());
        Assert.Equal(new[] { true }, completed);
        Assert.True(controller.IsDeeplinkSession);
        Assert.Contains(run.Logs, l => l.Contains("Valid Deeplink is FOUND!", StringComparison.Ordinal));
        // The form must carry exactly the stored string, not a re-serialized copy with other
        // spacing or key order.
        Assert.Equal(stored, _transport.To("updatePlayerAppsFlyerAttributes")[0].Form.Single(f => f.Key == "conversionData").Value);
        // This flag staying false after the 500 is what makes the next launch report again.
        Assert.False(KorGm.Config.IsAttributionUpdated);

        // A later launch: the service says it is not the first launch any more, so nothing is stored again,
        // but the stored data is reported again because the server has not accepted it yet.
        var firstId = AttributionService.GetAppsFlyerId();
        (run, controller) = Launch();
        // The property pattern also gives false while Config is still null, so the wait is valid
        // from the first frame.
        Assert.True(run.RunUntil(() => controller.IsDeeplinkCheckCompleted && KorGm.Config is { IsAttributionUpdated: true }));
        Assert.Equal(stored, KorGm.Config!.ConversionData);
        Assert.Equal(firstId, AttributionService.GetAppsFlyerId());
        Assert.DoesNotContain(run.Logs, l => l.Contains("First Launch, writing conversion data", StringComparison.Ordinal));
        // One request on this launch's own transport; the rejected one went to the previous
        // transport.
        Assert.Single(_transport.To("updatePlayerAppsFlyerAttributes"));

        // Once accepted it is not reported again.
        (run, controller) = Launch();
        Assert.True(run.RunUntil(() => controller.IsDeeplinkCheckCompleted));
        // Half a second more, equal to the delivery delay, gives an unwanted report time to show
        // up.
        run.Step(0.5f);
        Assert.Empty(_transport.To("updatePlayerAppsFlyerAttributes"));
        Assert.Contains(run.Logs, l => l.Contains("Attribution is ALREADY updated!", StringComparison.Ordinal));
    }

    [Fact]
    public void An_organic_first_launch_is_written_when_the_settings_supply_no_data_and_first_session_is_sent_once_per_install()
    {
        // A new world starts with no first-launch data; there is no world to set it on before the launch.
        var (run, controller) = Launch();
        // Replaces the campaign that Launch has just set; no frame has run yet, so the controller
        // has not received it.
        AttributionOptions.FirstLaunchConversionData = string.Empty;
        // The first-session report waits for the backend's start-up, which may finish after the deeplink check.
        Assert.True(run.RunUntil(() => controller.IsDeeplinkCheckCompleted && KorGmControllerBase.IsInitialized));
        // One more frame lets the first-session report go out after both conditions hold.
        run.Step(0.01f);
        Assert.False(controller.IsDeeplinkSession);
        var file = (Dictionary<string, object?>)Json.Deserialize(File.ReadAllText(AttributionService.ConversionFilePath))!;
        // The default data is written with is_first_launch already false, so reading the file
        // later does not look like a first launch.
        Assert.Equal(("Organic", false), ((string?)file["af_status"], (bool?)file["is_first_launch"]));
        var firstSession = AttributionRecords.Events("FirstSession");
        Assert.Single(firstSession);
        Assert.Equal("Organic", ((Dictionary<string, object?>)firstSession[0]["values"]!)["Source"]);

        (run, controller) = Launch();
        Assert.True(run.RunUntil(() => controller.IsDeeplinkCheckCompleted));
        Assert.False(KorGm.Config!.IsFirstSession);
        Assert.Single(AttributionRecords.Events("FirstSession"));
    }

    /// <summary>
    /// Columns are the conversion data, the expected IsDeeplinkSession and the value passed to
    /// DeeplinkCheckCompleted. The last row shows that the two results differ: without af_status
    /// the session counts as a deep link, yet the event reports false.
    /// </summary>
    public static TheoryData<string, bool, bool> Statuses => new()
    {
        { "{\"af_status\":\"Organic\"}", false, true },
        { "{\"af_status\":\"Non-organic\"}", true, true },
        { "{\"media_source\":\"fb\"}", true, false },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void The_status_decides_the_deep_link_flags(string conversionData, bool isDeeplinkSession, bool reportedStatus)
    {
        using var run = new BackendHarness();
        var controller = new SceneObject("Attribution").AddComponent<KorGMAppsFlyerController>();
        var completed = new List<bool>();
        controller.DeeplinkCheckCompleted += completed.Add;
        // Calling the callback directly completes the check within the call, so no frame is
        // stepped.
        controller.onConversionDataSuccess(conversionData);
        Assert.True(controller.IsDeeplinkCheckCompleted);
        Assert.Equal(isDeeplinkSession, controller.IsDeeplinkSession);
        Assert.Equal(new[] { reportedStatus }, completed);
    }

    [Fact]
    public void Unreadable_conversion_data_fails_clearly_keeps_the_file_and_completes_no_check()
    {
        var (run, controller) = Launch();
        // Written after Launch but before the first frame, so the service meets the broken file as
        // it starts.
        Directory.CreateDirectory(AttributionService.Folder);
        File.WriteAllText(AttributionService.ConversionFilePath, "{not json");
        Assert.True(run.RunUntil(() => run.Logs.Exists(l => l.Contains("is not a JSON object", StringComparison.Ordinal))));
        // The extra time shows that the failure is final: no late completion, and no overwrite of
        // the file.
        run.Step(0.5f);
        Assert.False(controller.IsDeeplinkCheckCompleted);
        Assert.Equal("{not json", File.ReadAllText(AttributionService.ConversionFilePath));
    }

    [Fact]
    public void Without_a_developer_key_the_service_starts_uninitialized_and_the_key_is_never_logged()
    {
        var (run, controller) = Launch();
        // Has to follow Launch, which sets a key itself.
        AttributionOptions.DevKey = string.Empty;
        // Four times the delivery delay, so a check that was going to complete would have done so.
        run.Step(2f);
        Assert.False(controller.IsDeeplinkCheckCompleted);
        Assert.False(AttributionService.IsInitialized);
        Assert.True(AttributionService.IsStarted);
        Assert.Contains(run.Logs, l => l.Contains("no developer key", StringComparison.Ordinal));

        (run, controller) = Launch();
        // The log check needs a launch that really uses a key; without one its absence would prove
        // nothing.
        run.Step(2f);
        Assert.True(AttributionService.IsInitialized);
        Assert.DoesNotContain(run.Logs, l => l.Contains("abcdefghij0123456789AB", StringComparison.Ordinal));
    }

    [Fact]
    public void Tracking_prompt_answers_and_level_events_reach_the_service_with_their_values()
    {
        var (run, controller) = Launch();
        Assert.True(run.RunUntil(() => KorGm.IsInitialized));
        // The arguments come back as AtStart, IsInitial and Count. Values are recorded as strings,
        // hence "True" with a capital, as bool.ToString writes it.
        controller.OnIDFANativeUiAuthorizationInitiated(true, false, 2);
        controller.SendLevelReachedEvent(7);
        var native = AttributionRecords.Events("ATTNativeOverlay");
        Assert.Equal(
            new Dictionary<string, object?> { ["AbTestId"] = "0", ["AbTestGroup"] = "0", ["Result"] = "Initiated", ["AtStart"] = "True", ["IsInitial"] = "False", ["Count"] = "2" },
            (Dictionary<string, object?>)native.Single()["values"]!);
        // The level number becomes part of the event name, so 7 gives level_reached_7.
        Assert.Single(AttributionRecords.Events("level_reached_7"));
    }
}
