/*
 * Checks the tracker's initialize handshake from both ends: the reply a device gets and the rows
 * it leaves in the store. Each test starts its own tracker, so player and row counts begin afresh.
 * Tests that look at the reply post the handshake fields themselves, while those that only need a
 * player id go through RegisterAsync and then read the store.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tossfield.Tracker.Games;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Tests;

public sealed class InitializeTests
{
    [Fact]
    public async Task Handshake_returns_player_id_server_time_and_both_settings_objects_as_text()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();

        TrackerReply reply = await tracker.PostAsync("initialize", TestTracker.HandshakeFields("device-1"));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(0, reply.ReturnCode);
        Assert.True((long)reply.Body["playerId"]! > 0);
        Assert.Equal(TestTracker.Now.ToUnixTimeMilliseconds(), (long)reply.Body["serverTime"]!);
        // The cast to string fails if the tracker nests an object here, so the settings must
        // arrive as JSON text and be parsed a second time.
        var gameSettings = JsonNode.Parse((string)reply.Body["gameSettings"]!)!.AsObject();
        Assert.True((bool)gameSettings["trackProgress"]!);
        Assert.False((bool)gameSettings["legacyMarketingEnabled"]!);
        var settings = JsonNode.Parse((string)reply.Body["settings"]!)!.AsObject();
        Assert.Equal(3, (int)settings["idfaAuthorizationInterval"]!);
        // Tests for the key itself, because a key sent with a null value would still count as
        // present.
        Assert.False(reply.Body.ContainsKey("abTestId"));
        Assert.False(reply.Body.ContainsKey("qualitySetting"));
    }

    [Fact]
    public async Task A_device_keeps_its_player_id_and_another_device_gets_a_new_one()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();

        long first = await tracker.RegisterAsync("device-1");
        // Same device with an advertiser id added: the player id must stay, and the new value must
        // show up on that player.
        long again = await tracker.RegisterAsync("device-1", ("advertiserId", "ad-123"));
        long other = await tracker.RegisterAsync("device-2");

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // Three handshakes from two devices leave two players.
        Assert.Equal(2, tracker.Store.CountRows(TrackerTable.Players));
        StoredPlayer player = tracker.Store.FindPlayer(first)!;
        Assert.Equal("device-1", player.DeviceId);
        Assert.Equal("ad-123", player.AdvertiserId);
        Assert.Equal("Desktop PC", player.DeviceModel);
    }

    [Fact]
    public async Task Configured_quality_level_and_ab_test_are_handed_out_and_the_group_stays_with_the_player()
    {
        // The test has id 4 and 2 groups, so a group must be 1 or 2.
        TrackerGame game = TrackerGame.WithSecret(TestTracker.GameId, TestTracker.Secret, qualitySetting: 6, abTest: new TrackerAbTest(4, 2));
        await using TestTracker tracker = await TestTracker.StartAsync(game);

        TrackerReply first = await tracker.PostAsync("initialize", TestTracker.HandshakeFields("device-1"));
        TrackerReply second = await tracker.PostAsync("initialize", TestTracker.HandshakeFields("device-2"));
        TrackerReply firstAgain = await tracker.PostAsync("initialize", TestTracker.HandshakeFields("device-1"));

        Assert.Equal(6, (int)first.Body["qualitySetting"]!);
        Assert.Equal(4, (int)first.Body["abTestId"]!);
        int group = (int)first.Body["abTestGroup"]!;
        Assert.InRange(group, 1, 2);
        // With two groups, the second device must get the one the first did not; the first
        // device's repeat call must not move it on.
        Assert.NotEqual(group, (int)second.Body["abTestGroup"]!);
        Assert.Equal(group, (int)firstAgain.Body["abTestGroup"]!);
    }

    [Fact]
    public async Task Empty_advertiser_id_is_treated_as_absent()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();

        long playerId = await tracker.RegisterAsync("device-1", ("advertiserId", ""));

        Assert.Null(tracker.Store.FindPlayer(playerId)!.AdvertiserId);
        // The separate id table is checked too, as a null on the player alone would not show that
        // no row was added.
        Assert.Equal(0, tracker.Store.CountRows(TrackerTable.AdvertiserIds));
    }
}
