/*
 * Checks how analytics reports are named, delivered to the two services and written to disk. Tests
 * that need the controller add it with `StartController`, after setting any switch, transport or
 * preference it should see from the start. Most results are read back from the record file, which
 * must be flushed first, or from the `ReportSent` event. The backend harness lives as long as one
 * test, since xUnit creates a new instance of the class for each.
 */
using KorvetAnalytics;
using KorvetGM;
using Tossfield.Engine;
using Tossfield.Game.Tests.Backend;
using Xunit;

namespace Tossfield.Game.Tests.Analytics;

public sealed class AnalyticsTests : IDisposable
{
    private readonly BackendHarness _h = new();

    public void Dispose() => _h.Dispose();

    public static TheoryData<Dictionary<string, object?>?, string> Hierarchies => new()
    {
        { null, "ATTCustomOverlay" },
        { new Dictionary<string, object?>(), "ATTCustomOverlay" },
        { new Dictionary<string, object?> { ["AbTestId"] = 3, ["Gone"] = null }, "ATTCustomOverlay:AbTestId_3:Gone_" },
        {
            new Dictionary<string, object?> { ["AbTestId"] = 3, ["AbTestGroup"] = 1, ["Result"] = "Allow", ["AtStart"] = "True", ["IsInitial"] = "False", ["Count"] = 2 },
            "ATTCustomOverlay:AbTestId_3:AbTestGroup_1:Result_Allow:AtStart_True"
        },
    };

    [Theory]
    [MemberData(nameof(Hierarchies))]
    public void Design_event_names_carry_at_most_four_parameters(Dictionary<string, object?>? parameters, string expected)
    {
        Assert.Equal(expected, KorGameAnalyticsConnector.MapDictionaryToHierarchyString("ATTCustomOverlay", parameters));
    }

    [Fact]
    public void Reports_reach_both_services_and_are_recorded_line_by_line()
    {
        var transport = new RecordingTransport();
        PlatformServices.WebTransport = transport;
        StartController();
        // This report is made before the boot. The engine service records it at once, while
        // GameAnalytics gets it only after its initialize call, as the expected order below shows.
        KorAnalyticsController.Report("Early", parameters: new Dictionary<string, object?> { ["a"] = 1 });
        _h.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        Assert.True(_h.RunUntil(() => KorGm.IsInitialized));
        KorAnalyticsController.Report("Later");

        Assert.True(AnalyticsRecords.File.Flush(TimeSpan.FromSeconds(5)));
        var lines = File.ReadAllLines(AnalyticsRecords.File.Path);
        var calls = lines.Select(line => (Dictionary<string, object?>)KorvetGM.Utils.Json.Deserialize(line)!).ToList();
        Assert.All(calls, c => Assert.Equal("2026-03-03", ((string)c["time"]!)[..10]));
        // Calls without a name, such as initialize, end in a bare colon because the missing name
        // becomes an empty string.
        Assert.Equal(
            new[] { "Tossfield Analytics:customEvent:Early", "Tossfield Analytics:customEvent:FirstOpen", "GameAnalytics:designEvent:FirstOpen", "GameAnalytics:setCustomId:", "GameAnalytics:initialize:", "GameAnalytics:designEvent:Early:a_1", "Tossfield Analytics:customEvent:Later", "GameAnalytics:designEvent:Later" },
            calls.Select(c => c["service"] + ":" + c["call"] + ":" + (c.TryGetValue("name", out var n) ? n : string.Empty)));
        Assert.Equal("42", calls[3]["id"]);
        // Numbers come back from the JSON as long, so comparing with an int would fail.
        Assert.Equal(1L, ((Dictionary<string, object?>)calls[0]["parameters"]!)["a"]);
    }

    [Fact]
    public void First_level_completed_is_reported_once_per_install_and_the_older_key_counts()
    {
        var reports = new List<string>();
        KorAnalyticsController.ReportSent += (name, _, _) => reports.Add(name);
        KorAnalyticsController.ReportFirstLevelCompleted();
        KorAnalyticsController.ReportFirstLevelCompleted();
        Assert.Equal(new[] { "FirstLevelCompleted" }, reports);

        World.Create();
        // The older key is stored before the controller starts and holds plain text, so its
        // presence is what counts. It must silence the report and leave the newer key at 1.
        Tossfield.Engine.Preferences.SetString(KorAnalyticsController.FacebookFirstLevelCompletedKey, "x");
        reports.Clear();
        StartController();
        KorAnalyticsController.ReportSent += (name, _, _) => reports.Add(name);
        KorAnalyticsController.ReportFirstLevelCompleted();
        Assert.Empty(reports);
        Assert.Equal(1, Tossfield.Engine.Preferences.GetInt("gmFirstLevelCompleted"));
    }

    [Fact]
    public void A_disabled_engine_service_hears_nothing_and_says_so()
    {
        EngineAnalyticsService.Enabled = false;
        StartController();
        KorAnalyticsController.Report("X");
        Assert.Contains(_h.Logs, l => l.Contains("Tossfield Analytics is disabled", StringComparison.Ordinal));
        Assert.True(AnalyticsRecords.File.Flush(TimeSpan.FromSeconds(5)));
        // Nothing boots here, so GameAnalytics has recorded nothing either and the file is never
        // created.
        Assert.False(File.Exists(AnalyticsRecords.File.Path));
    }

    [Fact]
    public void The_record_file_rotates_and_keeps_three_files()
    {
        var folder = Path.Combine(_h.DataFolder, "rotation");
        // Each record is 46 or 47 characters plus its line end, so two fit in 100 bytes and a
        // third doesn't. Twenty records fill about ten files, of which three remain.
        using var file = new AnalyticsRecordFile(folder, maxBytes: 100);
        for (var i = 0; i < 20; i++)
        {
            file.Append("{\"n\":" + i + ",\"pad\":\"" + new string('x', 30) + "\"}");
        }

        Assert.True(file.Flush(TimeSpan.FromSeconds(5)));
        // The directory listing has no guaranteed order, so the names are sorted before comparing.
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2" }, files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(folder, f!)).Length <= 100));
        // The newest record must be in the file without a number, since older ones move to .1 and
        // .2.
        Assert.Contains("\"n\":19", File.ReadAllText(file.Path), StringComparison.Ordinal);
    }

    private void StartController()
    {
        new SceneObject("Analytics").AddComponent<KorAnalyticsController>();
    }
}
