using System.Net;
using System.Text.Json.Nodes;

namespace Tossfield.Tracker.Tests;

/// <summary>The status and parsed JSON body of one reply.</summary>
internal sealed record TrackerReply(HttpStatusCode Status, JsonObject Body)
{
    public int ReturnCode => (int)Body["ServerReturnCode"]!;

    public string? Error => (string?)Body["error"];
}
