using System.Net;
using System.Text;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Tests;

public sealed class MalformedRequestTests
{
    public static TheoryData<string, string, string> MalformedForms() => new()
    {
        // endpoint, form fields after the common ones ("P" stands for the registered player id), expected message part
        { "initialize", "platform=0&environment=3&userAge=0&lang=English&deviceModel=m&deviceOs=o&clientVersion=1", "\"deviceId\" is missing" },
        { "initialize", "platform=x&environment=3&deviceId=d&userAge=0&lang=English&deviceModel=m&deviceOs=o&clientVersion=1", "\"platform\" is not an integer" },
        { "initialize", "platform=0&platform=1&environment=3&deviceId=d&userAge=0&lang=E&deviceModel=m&deviceOs=o&clientVersion=1", "\"platform\" is given 2 times" },
        { "updateSessionData", "playerId=P&sessionData=not-json", "\"sessionData\" is not valid JSON" },
        { "updateSessionData", "playerId=P&sessionData=[]", "\"sessionData\" must be a JSON object" },
        { "updateSessionData", "playerId=P&sessionData={\"impressionDataList\":[{\"d\":3,\"i\":\"{}\"}]}", "impressionDataList[0].k" },
        { "updateSessionData", "playerId=P&sessionData={\"impressionDataList\":[{\"k\":\"1_5\",\"d\":-3,\"i\":\"{}\"}]}", "impressionDataList[0].d" },
        { "updateSessionData", "playerId=abc&sessionData={}", "\"playerId\" is not an integer" },
        { "updateSessionData", "playerId=99999&sessionData={}", "playerId 99999 is not a player of this game" },
        { "updateSessionDataSuccess", "keys=,,", "holds no key" },
        { "updatePlayerProgress", "playerId=P&progress={\"stepName\":\"L001\"}", "must be a JSON array" },
        { "updatePlayerProgress", "playerId=P&progress=[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":5,\"status\":7}]", "progress[0].status" },
        { "updatePlayerProgress", "playerId=P&progress=[{\"stepName\":\"\",\"stepCount\":1,\"stepDuration\":5,\"status\":1}]", "progress[0].stepName" },
        { "updatePlayerAppsFlyerAttributes", "playerId=P&conversionData=[1,2]", "\"conversionData\" must be a JSON object" },
        { "updatePlayerAdvertiserId", "playerId=P&advertiserId=", "\"advertiserId\" is empty" },
        { "updatePlayerAbTestAttributes", "playerId=P&abTestId=1", "\"abTestGroup\" is missing" },
        { "performance", "deviceModel=m&deviceOs=o&qualitySetting=11&initialFps=30&finalFps=40", "\"qualitySetting\" must be between 1 and 10" },
        { "updateSession", "playerId=P&duration=10", "\"rewardedWatched\" is missing" },

        // Bytes that are not UTF-8 are refused, never folded into replacement characters that could make two device ids equal.
        { "initialize", "platform=0&environment=3&deviceId=pc-%FF%FE&userAge=0&lang=E&deviceModel=m&deviceOs=o&clientVersion=1", "field \"deviceId\" is not valid UTF-8" },
        { "initialize", "platform=0&environment=3&deviceId=d&userAge=0&lang=E&deviceModel=m%C3&deviceOs=o&clientVersion=1", "field \"deviceModel\" is not valid UTF-8" },
        { "initialize", "platform=0&environment=3&deviceId=d&userAge=0&lang=E&deviceModel=m&deviceOs=o%ED%A0%80&clientVersion=1", "field \"deviceOs\" is not valid UTF-8" },
        { "initialize", "platform=0&environment=3&de%FFviceId=d&userAge=0&lang=E&deviceModel=m&deviceOs=o&clientVersion=1", "a field name is not valid UTF-8" },
        { "initialize", "platform=0&environment=3&deviceId=d%00x&userAge=0&lang=E&deviceModel=m&deviceOs=o&clientVersion=1", "field \"deviceId\" contains a NUL character" },
        { "initialize", "platform=0&environment=3&deviceId=d%G1&userAge=0&lang=E&deviceModel=m&deviceOs=o&clientVersion=1", "field \"deviceId\" has a malformed percent escape" },
        { "updatePlayerPushAttributes", "playerId=P&pushToken=%80", "field \"pushToken\" is not valid UTF-8" },
        { "updateSessionData", "playerId=P&sessionData={\"impressionDataList\":[{\"k\":\"P_5\",\"d\":3,\"i\":\"x\\ud800\"}]}", "impressionDataList[0].i is not valid text" },
        { "updatePlayerProgress", "playerId=P&progress=[{\"stepName\":\"L\\udc00\",\"stepCount\":1,\"stepDuration\":5,\"status\":1}]", "progress[0].stepName is not valid text" },

        // Keys carry their player: a request may only store and confirm the keys of the player it names.
        { "updateSessionData", "playerId=P&sessionData={\"impressionDataList\":[{\"k\":\"999_5\",\"d\":3,\"i\":\"{}\"}]}", "is not a key of player" },
        { "updateSessionDataSuccess", "keys=P_1,999_2", "a key of another player" },
        { "updateSessionDataSuccess", "playerId=P&keys=999_2", "a key of another player" },
        { "updateSessionDataSuccess", "keys=device_2", "which is not a player id" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task Malformed_fields_get_400_with_a_message_naming_the_field(string endpoint, string fields, string expected)
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        long playerId = await tracker.RegisterAsync();
        string body = "clientApiVersion=1.2&secretKey=" + TestTracker.Secret + "&gameId=7&"
            + fields.Replace("playerId=P", "playerId=" + playerId, StringComparison.Ordinal).Replace("keys=P_", "keys=" + playerId + "_", StringComparison.Ordinal)
                .Replace("\"k\":\"P_", "\"k\":\"" + playerId + "_", StringComparison.Ordinal);

        TrackerReply reply = await tracker.SendAsync(endpoint, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(1, reply.ReturnCode);
        Assert.Contains(expected, reply.Error, StringComparison.Ordinal);
        Assert.Equal(0, tracker.Store.CountRows(TrackerTable.SessionRecords) + tracker.Store.CountRows(TrackerTable.ProgressSteps));
    }

    [Theory]
    [InlineData("application/json", "{\"gameId\":7}", "expected a form post")]
    [InlineData("application/x-www-form-urlencoded", "clientApiVersion=1.2&secretKey=x&gameId=seven", "\"gameId\" is not an integer")]
    [InlineData("application/x-www-form-urlencoded", "clientApiVersion=1.2&secretKey=x", "\"gameId\" is missing")]
    [InlineData("application/x-www-form-urlencoded", "secretKey=test-secret-7&gameId=7", "\"clientApiVersion\" is missing")]
    public async Task A_body_that_is_not_a_usable_form_gets_400(string contentType, string body, string expected)
    {
        await using TestTracker tracker = await TestTracker.StartAsync();

        TrackerReply reply = await tracker.SendAsync("initialize", new StringContent(body, Encoding.UTF8, contentType));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Contains(expected, reply.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Unknown_endpoints_and_other_methods_are_refused_with_return_code_minus_one()
    {
        await using TestTracker tracker = await TestTracker.StartAsync();
        using var client = new HttpClient { BaseAddress = tracker.Server.BaseAddress };

        TrackerReply unknown = await tracker.PostAsync("deletePlayer");
        using HttpResponseMessage get = await client.GetAsync("initialize", TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.Equal(-1, unknown.ReturnCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }
}
