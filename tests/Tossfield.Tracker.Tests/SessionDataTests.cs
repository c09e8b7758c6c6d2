/*
 * Checks that session records sent to "updateSessionData" are stored once however often or however
 * concurrently they arrive, and that "updateSessionDataSuccess" marks the right ones as confirmed.
 * The tests register a player first, because record keys start with the player's id, then post
 * batches built by SessionData. They compare the "stored", "resent" and "confirmed" numbers in the
 * replies with what the store holds.
 */
using System.Globalization;
using System.Net;
using Tossfield.Tracker.Storage;
using static Tossfield.Tracker.Tests.BodyLimitTests;

namespace Tossfield.Tracker.Tests;

public sealed class SessionDataTests
{
    [Fact]
    public async Task A_resent_batch_is_stored_once_and_a_grown_batch_adds_only_its_new_record()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();
        string player = playerId.ToString(CultureInfo.InvariantCulture);
        (string, int, string) first = (player + "_1798030000", 30, "{}");
        (string, int, string) second = (player + "_1798030030", 30, "{}");

        // The three posts carry one record, the same record again, and that record plus a new one.
        // The expected pairs of stored and resent are therefore (1, 0), (0, 1) and (1, 1).
        TrackerReply sent = await tracker.PostAsync("updateSessionData", ("playerId", player), ("sessionData", SessionData(first)));
        TrackerReply resent = await tracker.PostAsync("updateSessionData", ("playerId", player), ("sessionData", SessionData(first)));
        TrackerReply grown = await tracker.PostAsync("updateSessionData", ("playerId", player), ("sessionData", SessionData(first, second)));

        Assert.Equal(HttpStatusCode.OK, sent.Status);
        Assert.Equal((1, 0), ((int)sent.Body["stored"]!, (int)sent.Body["resent"]!));
        Assert.Equal((0, 1), ((int)resent.Body["stored"]!, (int)resent.Body["resent"]!));
        Assert.Equal((1, 1), ((int)grown.Body["stored"]!, (int)grown.Body["resent"]!));
        // Two keys in total, in the order of arrival, confirm that the numbers in the replies
        // match the stored rows.
        Assert.Equal([first.Item1, second.Item1], tracker.Store.GetSessionRecords().Select(r => r.Key));
    }

    [Fact]
    public async Task Two_different_records_with_the_same_key_are_both_kept_and_so_are_two_identical_ones_in_one_batch()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();
        string player = playerId.ToString(CultureInfo.InvariantCulture);
        string key = player + "_1798030000";
        // All four records share a key. The first and last also share the duration 12 and differ
        // only in their text, while the two in the middle are identical. Neither the key nor key
        // and duration together can therefore decide what is a duplicate.
        string batch = SessionData((key, 12, "{}"), (key, 7, "{}"), (key, 7, "{}"), (key, 12, "{\"impressionDataList\":[]}"));

        await tracker.PostAsync("updateSessionData", ("playerId", player), ("sessionData", batch));
        TrackerReply resent = await tracker.PostAsync("updateSessionData", ("playerId", player), ("sessionData", batch));

        // All four must be recognised on the second sending, including both of the identical ones,
        // so repeats within a batch have to be counted and not merely looked up.
        Assert.Equal(0, (int)resent.Body["stored"]!);
        Assert.Equal([12, 7, 7, 12], tracker.Store.GetSessionRecords().Select(r => r.Duration));
    }

    [Fact]
    public async Task The_same_batch_sent_many_times_at_once_is_stored_once()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();
        string player = playerId.ToString(CultureInfo.InvariantCulture);
        string batch = SessionData((player + "_1", 30, "{}"), (player + "_2", 30, "{}"));

        // The requests are all started before one is awaited, so several can find the records
        // missing at the same moment.
        TrackerReply[] replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            tracker.PostAsync("updateSessionData", ("playerId", player), ("sessionData", batch))));

        Assert.All(replies, reply => Assert.Equal(HttpStatusCode.OK, reply.Status));
        // The sum is taken over all replies because it does not matter which request stores a
        // record; each of the two may be reported as new only once.
        Assert.Equal(2, replies.Sum(reply => (int)reply.Body["stored"]!));
        Assert.Equal(2, tracker.Store.CountRows(TrackerTable.SessionRecords));
    }

    [Fact]
    public async Task Confirmed_keys_mark_their_records_and_unknown_keys_are_ignored()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();
        string player = playerId.ToString(CultureInfo.InvariantCulture);
        // Records start out unconfirmed; three are stored so that one can be left out below.
        await tracker.PostAsync("updateSessionData", ("playerId", player),
            ("sessionData", SessionData((player + "_1", 5, "{}"), (player + "_2", 6, "{}"), (player + "_3", 7, "{}"))));

        // The key ending in "_9" was never sent. It must neither cause an error nor raise the
        // count, which stays at 2.
        TrackerReply reply = await tracker.PostAsync("updateSessionDataSuccess", ("keys", $"{player}_1,{player}_3,{player}_9"));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(2, (int)reply.Body["confirmed"]!);
        // The record in the middle was not named and has to stay unconfirmed.
        Assert.Equal([true, false, true], tracker.Store.GetSessionRecords().Select(r => r.Confirmed));
    }

    [Fact]
    public async Task Records_of_one_game_do_not_collide_with_those_of_another()
    {
        string folder = TestTracker.NewFolder();
        // The second game has a secret of its own, so requests for it must go through
        // PostRawAsync; PostAsync speaks for game 7.
        var games = new[] { Games.TrackerGame.WithSecret(7, TestTracker.Secret), Games.TrackerGame.WithSecret(8, "other-secret-8") };
        await using TestTracker tracker = await TestTracker.StartAsync(folder, new TrackerServerOptions { DataFolder = folder, Games = games });
        long playerId = await tracker.RegisterAsync();
        TrackerReply other = await tracker.PostRawAsync("initialize",
            [("clientApiVersion", "1.2"), ("secretKey", "other-secret-8"), ("gameId", "8"), .. TestTracker.HandshakeFields("device-1")]);
        // The id comes from the handshake made under game 8, so this player belongs to that game
        // only.
        long otherPlayer = (long)other.Body["playerId"]!;
        string batch = SessionData((playerId.ToString(CultureInfo.InvariantCulture) + "_1", 5, "{}"));
        string otherBatch = SessionData((otherPlayer.ToString(CultureInfo.InvariantCulture) + "_1", 5, "{}"));

        await tracker.PostAsync("updateSessionData", ("playerId", playerId.ToString(CultureInfo.InvariantCulture)), ("sessionData", batch));
        TrackerReply otherStore = await tracker.PostRawAsync("updateSessionData",
            [("clientApiVersion", "1.2"), ("secretKey", "other-secret-8"), ("gameId", "8"), ("playerId", otherPlayer.ToString(CultureInfo.InvariantCulture)), ("sessionData", otherBatch)]);
        // The same batch is sent again with the credentials of game 7. The player is not one of
        // that game's, so the request must be refused even though the player and the keys match
        // each other.
        TrackerReply crossPlayer = await tracker.PostAsync("updateSessionData", ("playerId", otherPlayer.ToString(CultureInfo.InvariantCulture)), ("sessionData", otherBatch));

        Assert.Equal(1, (int)otherStore.Body["stored"]!);
        Assert.Equal(HttpStatusCode.BadRequest, crossPlayer.Status);
        // One record in each game shows that the refused batch left nothing behind under game 7.
        Assert.Single(tracker.Store.GetSessionRecords(7));
        Assert.Single(tracker.Store.GetSessionRecords(8));
    }
}
