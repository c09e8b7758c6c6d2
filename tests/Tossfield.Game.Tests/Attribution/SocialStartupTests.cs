/*
 * Checks that social start-up completes only once frames are stepped, then sets the tracking flag
 * and activates the app, and that a failed start activates nothing. The last test covers time
 * scale while the client's own screen is up. Calls are verified through both the service's state
 * and its written records.
 */
using KorvetAnalytics;
using Tossfield.Engine;
using Tossfield.Game.Tests.Backend;
using Xunit;

namespace Tossfield.Game.Tests.Attribution;

public sealed class SocialStartupTests : IDisposable
{
    private readonly BackendHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Without_a_tracking_prompt_tracking_is_enabled_and_the_app_activated_once()
    {
        KorFacebookController.Initialize();
        Assert.Equal(0, SocialService.ActivationCount);
        _h.Step(0.3f);
        Assert.True(SocialService.IsInitialized);
        Assert.True(SocialService.AdvertiserTrackingEnabled);
        Assert.Equal(1, SocialService.ActivationCount);

        // Asking again finds it initialized and activates at once.
        KorFacebookController.Initialize();
        // The count is cumulative: the second request adds one activation without a frame being
        // stepped.
        Assert.Equal(2, SocialService.ActivationCount);
        Assert.Contains(_h.Logs, l => l.Contains("Facebook SDK is already INITIALIZED!", StringComparison.Ordinal));
        var calls = AttributionRecords.Read(SocialService.ServiceName).Select(r => (string)r["call"]!).ToList();
        // Two requests give a single initialize, and the tracking flag is set before each
        // activation.
        Assert.Equal(new[] { "initialize", "setAdvertiserTrackingEnabled", "activateApp", "setAdvertiserTrackingEnabled", "activateApp" }, calls);
    }

    [Fact]
    public void A_failed_initialization_activates_nothing()
    {
        SocialService.FailNextInitialization = true;
        KorFacebookController.Initialize();
        _h.Step(0.3f);
        Assert.Equal(0, SocialService.ActivationCount);
        Assert.Contains(_h.Logs, l => l.Contains("Failed to Initialize the Facebook SDK", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_stands_still_while_the_client_covers_it()
    {
        KorFacebookController.Initialize();
        _h.Step(0.3f);
        SocialService.ShowOwnScreen(false);
        Assert.Equal(0f, Time.TimeScale);
        var before = Time.Now;
        // Frames still run during this second, but at time scale 0 they add nothing to Time.Now.
        _h.Step(1f);
        Assert.Equal(before, Time.Now);
        SocialService.ShowOwnScreen(true);
        Assert.Equal(1f, Time.TimeScale);
    }
}
