/*
 * Checks the size limits on request bodies: an oversized body gets a 413 with return code -1,
 * whether or not its length is declared, while a large backlog of session data still fits the
 * default limit. Two tests lower a limit through TrackerBodyLimits so that a few thousand bytes
 * are enough to exceed it. SessionData builds the JSON payload for the session tests.
 */
using System.Net;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Tests;

public sealed class BodyLimitTests
{
    [Fact]
    public async Task A_body_over_the_endpoint_limit_gets_413_and_the_client_is_told_to_keep_its_data()
    {
        await using TestTracker tracker = await TestTracker.StartAsync(limits: new TrackerBodyLimits { SessionDataBytes = 4096 });
        long playerId = await tracker.RegisterAsync();
        // The impressions text alone is 5000 characters, already past the 4096-byte limit set
        // above.
        string big = SessionData(("k1", 5, new string('x', 5000)));

        TrackerReply reply = await tracker.PostAsync("updateSessionData", ("playerId", playerId.ToString()), ("sessionData", big));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Equal(-1, reply.ReturnCode);
        // The refusal must come before anything is stored, or a client that kept its data would
        // send records the tracker already has.
        Assert.Equal(0, tracker.Store.CountRows(TrackerTable.SessionRecords));
    }

    [Fact]
    public async Task A_body_sent_without_a_length_is_cut_off_at_the_limit_too()
    {
        await using TestTracker tracker = await TestTracker.StartAsync(limits: new TrackerBodyLimits { DefaultBytes = 1024 });
        var content = new StreamContent(new MemoryStream(System.Text.Encoding.ASCII.GetBytes(
            "clientApiVersion=1.2&secretKey=test-secret-7&gameId=7&deviceId=" + new string('d', 4000))));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        // Without a declared length the tracker cannot refuse the body up front; it has to count
        // bytes as they arrive. The body is over 4000 bytes against a limit of 1024.
        content.Headers.ContentLength = null;

        TrackerReply reply = await tracker.SendAsync("initialize", content);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Equal(-1, reply.ReturnCode);
    }

    [Fact]
    public async Task Session_data_piled_up_offline_fits_its_larger_default_limit()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();
        var records = new (string, int, string)[2000];
        for (int i = 0; i < records.Length; i++)
        {
            // Keys step by 30 seconds, from 1700000000 to 1700059970, so all 2000 are distinct and
            // the row count below can match exactly. The impressions come to 128,000 characters
            // before any escaping.
            records[i] = ($"{playerId}_{1_700_000_000 + (i * 30)}", 30, "{\"impressionDataList\":[{\"g\":\"\",\"n\":\"NaN\",\"f\":\"\",\"c\":1,\"r\":0.0}]}");
        }

        TrackerReply reply = await tracker.PostAsync("updateSessionData", ("playerId", playerId.ToString()), ("sessionData", SessionData(records)));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(2000, tracker.Store.CountRows(TrackerTable.SessionRecords));
    }

    internal static string SessionData(params (string Key, int Duration, string Impressions)[] records)
    {
        var list = new System.Text.Json.Nodes.JsonArray();
        foreach ((string key, int duration, string impressions) in records)
        {
            // The impressions go in as a string, not as nested JSON, so their quotes are escaped
            // and the encoded body is larger than the raw text.
            list.Add(new System.Text.Json.Nodes.JsonObject { ["k"] = key, ["d"] = duration, ["i"] = impressions });
        }

        return new System.Text.Json.Nodes.JsonObject { ["impressionDataList"] = list }.ToJsonString();
    }
}
