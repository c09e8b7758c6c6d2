using System.Globalization;
using System.Net;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Tests;

public sealed class ReportEndpointTests
{
    [Fact]
    public async Task Progress_batches_add_up_per_step_and_outcome()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();
        string player = playerId.ToString(CultureInfo.InvariantCulture);

        TrackerReply first = await tracker.PostAsync("updatePlayerProgress", ("playerId", player), ("progress",
            """[{"stepName":"GameStart","stepCount":1,"stepDuration":4,"status":1},{"stepName":"L003","stepCount":2,"stepDuration":50,"status":0}]"""));
        await tracker.PostAsync("updatePlayerProgress", ("playerId", player), ("progress",
            """[{"stepName":"L003","stepCount":1,"stepDuration":25,"status":0},{"stepName":"L003","stepCount":1,"stepDuration":40,"status":1}]"""));

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(0, first.ReturnCode);
        Assert.Equal(
            [new StoredProgressStep("GameStart", 1, 1, 4), new StoredProgressStep("L003", 0, 3, 75), new StoredProgressStep("L003", 1, 1, 40)],
            tracker.Store.GetProgressSteps(playerId));
        Assert.Equal(2, tracker.Store.CountRows(TrackerTable.ProgressBatches));
    }

    [Fact]
    public async Task A_resent_progress_batch_is_counted_again_because_batches_carry_no_id()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();
        string player = playerId.ToString(CultureInfo.InvariantCulture);
        string batch = """[{"stepName":"L001","stepCount":1,"stepDuration":20,"status":1}]""";

        await tracker.PostAsync("updatePlayerProgress", ("playerId", player), ("progress", batch));
        await tracker.PostAsync("updatePlayerProgress", ("playerId", player), ("progress", batch));

        Assert.Equal([new StoredProgressStep("L001", 1, 2, 40)], tracker.Store.GetProgressSteps(playerId));
    }

    [Theory]
    [InlineData("""{"af_status":"Non-organic","media_source":"adnet","campaign":"spring","adset":"set-1","ad":"video-3"}""", "adnet", "spring", "set-1", "video-3")]
    [InlineData("""{"af_status":"Organic","is_first_launch":true}""", "Organic", null, null, null)]
    [InlineData("""{"media_source":"adnet","af_adset":"set-2","af_ad":"banner-1","campaign":7}""", "adnet", null, "set-2", "banner-1")]
    public async Task Attribution_is_stored_and_its_referral_values_returned(string conversionData, string? source, string? campaign, string? adGroup, string? creative)
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();

        TrackerReply reply = await tracker.PostAsync("updatePlayerAppsFlyerAttributes",
            ("playerId", playerId.ToString(CultureInfo.InvariantCulture)), ("conversionData", conversionData));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(0, reply.ReturnCode);
        Assert.Equal(source, (string?)reply.Body["refSource"]);
        Assert.Equal(campaign, (string?)reply.Body["refCampaign"]);
        Assert.Equal(adGroup, (string?)reply.Body["refAdGroup"]);
        Assert.Equal(creative, (string?)reply.Body["refCreative"]);
        Assert.Equal(1, tracker.Store.CountRows(TrackerTable.Attributions));
    }

    [Fact]
    public async Task The_one_off_reports_are_accepted_and_stored()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();
        string player = playerId.ToString(CultureInfo.InvariantCulture);

        TrackerReply[] replies =
        [
            await tracker.PostAsync("updateSession", ("playerId", player), ("duration", "42"), ("rewardedWatched", "1"),
                ("interstitialWatched", "2"), ("bannerWatched", "3"), ("estBannerRevenue", "0"), ("estInterstitialRevenue", "1"), ("estRewardedRevenue", "2")),
            await tracker.PostAsync("updatePlayerAdvertiserId", ("playerId", player), ("advertiserId", "38400000-8cf0-11bd-b23e-10b96e40000d")),
            await tracker.PostAsync("updatePlayerPushAttributes", ("playerId", player), ("pushToken", "push-token-1")),
            await tracker.PostAsync("updatePlayerAbTestAttributes", ("playerId", player), ("abTestId", "0"), ("abTestGroup", "0")),
            await tracker.PostAsync("performance", ("deviceModel", "Desktop PC"), ("deviceOs", "Linux"), ("qualitySetting", "8"),
                ("initialFps", "-1"), ("finalFps", "58")),
        ];

        Assert.All(replies, reply => Assert.Equal((HttpStatusCode.OK, 0), (reply.Status, reply.ReturnCode)));
        Assert.Equal(1, tracker.Store.CountRows(TrackerTable.LegacySessions));
        Assert.Equal(1, tracker.Store.CountRows(TrackerTable.AdvertiserIds));
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", tracker.Store.FindPlayer(playerId)!.AdvertiserId);
        Assert.Equal(1, tracker.Store.CountRows(TrackerTable.PushTokens));
        Assert.Equal(1, tracker.Store.CountRows(TrackerTable.AbTestReports));
        Assert.Equal(1, tracker.Store.CountRows(TrackerTable.PerformanceReports));
    }
}
