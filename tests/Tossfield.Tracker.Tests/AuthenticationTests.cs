/*
 * Checks that the tracker turns away calls with an unknown game id or a secret that does not match
 * exactly. Rejections builds the table of bad credentials, and the theory posts each row to a
 * newly started tracker, expecting a 401, return code -1 and no stored player. Requests go through
 * PostRawAsync with the credentials spelled out, so each case controls exactly what is sent.
 */
using System.Net;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Tests;

public sealed class AuthenticationTests
{
    public static TheoryData<string, string, string> Rejections()
    {
        var data = new TheoryData<string, string, string>();
        string[] endpoints =
        [
            "initialize", "updateSession", "updateSessionData", "updateSessionDataSuccess", "updatePlayerProgress",
            "updatePlayerAppsFlyerAttributes", "updatePlayerAdvertiserId", "updatePlayerPushAttributes",
            "updatePlayerAbTestAttributes", "performance",
        ];
        foreach (string endpoint in endpoints)
        {
            // Each endpoint gets two rows with one wrong half each: an unknown game with the usual
            // secret, then the known game with a wrong secret. Ten endpoints and the three extra
            // rows below make 23 cases.
            data.Add(endpoint, "8", TestTracker.Secret);
            data.Add(endpoint, "7", "wrong-secret");
        }

        data.Add("initialize", "7", "");
        // A trailing space or a change of case must fail too, so the secret may be neither trimmed
        // nor compared without regard to case.
        data.Add("initialize", "7", TestTracker.Secret + " ");
        data.Add("initialize", "7", TestTracker.Secret.ToUpperInvariant());
        return data;
    }

    [Theory]
    [MemberData(nameof(Rejections))]
    public async Task Unknown_game_or_wrong_secret_gets_401_with_return_code_minus_one_and_no_data(string endpoint, string gameId, string secret)
    {
        await using TestTracker tracker = await TestTracker.StartAsync();

        TrackerReply reply = await tracker.PostRawAsync(endpoint,
            [("clientApiVersion", "1.2"), ("secretKey", secret), ("gameId", gameId), .. TestTracker.HandshakeFields("device-1")]);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Equal(-1, reply.ReturnCode);
        // Comparing the whole key list, order included, proves that nothing else is in the reply.
        Assert.Equal(["ServerReturnCode", "error"], reply.Body.Select(member => member.Key));
        Assert.Equal(0, tracker.Store.CountRows(TrackerTable.Players));
    }

    [Fact]
    public async Task Missing_secret_is_rejected_like_a_wrong_one()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();

        // The secretKey field is left out altogether, unlike the empty value in Rejections.
        TrackerReply reply = await tracker.PostRawAsync("initialize",
            [("clientApiVersion", "1.2"), ("gameId", "7"), .. TestTracker.HandshakeFields("device-1")]);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Equal(-1, reply.ReturnCode);
    }
}
