/*
 * Follows the authorisation overlay from request to report, over several simulated runs of the
 * game. Run opens the preferences file, builds a scene, boots the backend and collects the
 * overlay's reports; Quit writes the preferences and disposes the scene. The opening count
 * survives because the runs of a test share one folder. Later closes the overlay by itself,
 * whereas Allow leaves it open until a status change arrives.
 */
using KorvetAnalytics;
using KorvetGM;
using KorvetGM.Models;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Tests.Attribution;
using Tossfield.Game.Tests.Backend;
using Xunit;

namespace Tossfield.Game.Tests.Common;

public sealed class ExplanationOverlayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tossfield-explanation-").FullName;

    public void Dispose()
    {
        try
        {
            // Failing to clean up a temporary folder must not fail the test, so file and
            // permission errors are ignored.
            Directory.Delete(_folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private CommonScene Run(out List<Dictionary<string, object?>?> reports)
    {
        // Opening the same file again is what makes a new scene act as the next run of the same
        // installation.
        var store = PreferenceStore.Open(Path.Combine(_folder, "preferences.dat"));
        var scene = new CommonScene(store);
        // Replaced once the scene exists and before Boot, so what is sent during and after booting
        // goes to the recorder.
        PlatformServices.WebTransport = new RecordingTransport();
        scene.Harness.Boot(BackendHarness.SettingsFor("https://tracker.example"));
        // A lambda cannot capture an out parameter, so the handler fills this local list and the
        // parameter is then set to the same instance. Reports that arrive after Run has returned
        // are therefore visible to the caller.
        var list = new List<Dictionary<string, object?>?>();
        KorAnalyticsController.ReportSent += (name, _, parameters) =>
        {
            if (name == KorGMAppsFlyerController.CustomOverlayEvent)
            {
                list.Add(parameters);
            }
        };
        reports = list;
        return scene;
    }

    private static void Quit(CommonScene scene)
    {
        // Both calls must precede the dispose, since the next Run reads the count back from the
        // file.
        Preferences.Save();
        Preferences.Flush();
        scene.Dispose();
    }

    [Fact]
    public void Later_closes_at_once_and_the_third_opening_over_three_runs_reports_count_three()
    {
        for (var run = 1; run <= 3; run++)
        {
            var scene = Run(out var reports);
            var overlay = scene.Screens.IDFAAuthorizationOverlay;
            // The second argument is true in the first run alone and comes back as IsInitial in
            // the report.
            CommonUiController.OnIDFACustomUiAuthorizationInitiated(true, run == 1);
            scene.StepSeconds(0.5f);
            Assert.Equal(CommonContentTypes.IDFAAuthorizationOverlay, scene.Layers.Overlays.ActiveView?.ContentType);
            Assert.Equal(IDFAAuthorizationOverlay.DefaultDescription, overlay.DescriptionText!.Value);

            // The decision waits for the backend; once it is there the report goes out.
            scene.Tap(CommonScene.CentreOf(overlay.LaterButton!));
            // The button is disabled as soon as it is tapped, before the overlay has gone, so a
            // second tap cannot decide again.
            Assert.False(overlay.LaterButton!.Interactable);
            scene.StepSeconds(0.3f);
            Assert.Null(scene.Layers.Overlays.ActiveView);
            Assert.True(scene.Harness.RunUntil(() => reports.Count == 1));
            var report = reports[0]!;
            // Compares the keys in sequence, so their order is checked as well as their names.
            Assert.Equal(new[] { "AbTestId", "AbTestGroup", "Result", "AtStart", "IsInitial", "Count" }, report.Keys);
            Assert.Equal(("Later", "True", run == 1 ? "True" : "False", run), ((string)report["Result"]!, (string)report["AtStart"]!, (string)report["IsInitial"]!, (int)report["Count"]!));
            var sent = AttributionRecords.Events(KorGMAppsFlyerController.CustomOverlayEvent);
            // The attribution record carries the count as text, while the analytics report holds
            // an int: the third run gives "3" here and 3 there. The last record is read because it
            // is the most recent one.
            Assert.Equal(run.ToString(System.Globalization.CultureInfo.InvariantCulture), ((Dictionary<string, object?>)sent[^1]["values"]!)["Count"]);
            Quit(scene);
        }
    }

    [Fact]
    public void Allow_asks_for_the_prompt_and_stays_open_until_the_status_changes_and_a_request_waits_for_an_open_overlay()
    {
        var scene = Run(out var reports);
        var overlays = scene.Layers.Overlays;
        // An overlay that is already open keeps the request waiting; it appears once this one
        // closes, without being asked for again.
        overlays.Open(new OverlayParams(CommonContentTypes.LoadingOverlay, animationEnabled: false));
        CommonUiController.OnIDFACustomUiAuthorizationInitiated(false, true);
        scene.Step(3);
        Assert.Equal(CommonContentTypes.LoadingOverlay, overlays.ActiveView?.ContentType);
        overlays.Close();
        scene.StepSeconds(0.5f);
        Assert.Equal(CommonContentTypes.IDFAAuthorizationOverlay, overlays.ActiveView?.ContentType);

        var overlay = scene.Screens.IDFAAuthorizationOverlay;
        scene.Tap(CommonScene.CentreOf(overlay.AllowButton!));
        // A full second is well past the 0.3 s in which Later closes the overlay, so still being
        // open here is a lasting state.
        scene.StepSeconds(1f);
        Assert.Equal(CommonContentTypes.IDFAAuthorizationOverlay, overlays.ActiveView?.ContentType);
        Assert.True(KorGmIDFAController.IDFAAuthorizationRequested);
        Assert.Equal(1f, overlay.GlowImage!.Color.A);
        Assert.True(scene.Harness.RunUntil(() => reports.Count == 1));
        Assert.Equal("Allow", reports[0]!["Result"]);

        // Stands in for the answer to the system prompt. Denied closes the overlay too, so it is
        // the change of status that matters and not consent.
        KorGmIDFAController.RaiseStatusChanged(IDFAAuthorizationStatus.Denied);
        scene.StepSeconds(0.3f);
        Assert.Null(overlays.ActiveView);
        Quit(scene);
    }
}
