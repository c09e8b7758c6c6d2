using System.Text.Json;
using Tossfield.DataFiles;
using Tossfield.Game.Content;

namespace CpiTemplate;

/// <summary>
/// Reads the leagues of the leaderboard (<c>Content/leagues.json</c>) in order. Every problem is reported
/// with the file, line and field; nothing half-read is ever returned.
/// </summary>
/// <remarks>
/// Format version 1:
/// <code>
/// { "formatVersion": 1,
///   "leagues": [ { "name": "BRONZE", "playerCount": 100, "minProgress": 8, "maxProgress": 20 }, … ] }
/// </code>
/// A league needs a name, at least two players (the player enters at the last place and climbs to the
/// first) and a gain range with 1 ≤ minProgress ≤ maxProgress. Unknown fields are errors (usually
/// misspelt names). Comments are allowed.
/// </remarks>
public static class LeagueTable
{
    public const int CurrentFormatVersion = 1;

    public const string FileName = "leagues.json";

    private static readonly string[] TopFields = { "formatVersion", "leagues" };

    private static readonly string[] LeagueFields = { "name", "playerCount", "minProgress", "maxProgress" };

    /// <summary>The file, read and checked whole; its problems name the file, line and field.</summary>
    public static readonly ShippedDataFile<LeagueData[]> Reader = new(FileName, new DataFileOptions { MaxDepth = 8 }, Read);

    private static LeagueData[]? Read(DataFile r)
    {
        var root = r.Root;
        if (!r.IsVersionedRoot(CurrentFormatVersion, TopFields))
        {
            return null;
        }

        if (!r.TryGet(root, string.Empty, "leagues", false, out var items) || items.ValueKind != JsonValueKind.Array)
        {
            r.Problem("leagues", "must be an array of leagues");
            return null;
        }

        var leagues = new List<LeagueData>();
        r.EachObject(root, string.Empty, "leagues", (item, path) => ReadLeague(r, item, path, leagues));
        if (items.GetArrayLength() == 0)
        {
            r.Problem("leagues", "is empty; at least one league is needed");
        }

        return leagues.ToArray();
    }

    private static void ReadLeague(DataFile r, JsonElement item, string path, List<LeagueData> leagues)
    {
        var before = r.ProblemCount;
        r.RejectUnknown(item, path, LeagueFields);
        var name = r.String(item, path, "name", string.Empty, required: true).Trim();
        var count = r.Int(item, path, "playerCount", 0, required: true, min: 2);
        var min = r.Int(item, path, "minProgress", 0, required: true, min: 1);
        var max = r.Int(item, path, "maxProgress", 0, required: true);
        if (r.ProblemCount == before && max < min)
        {
            r.Problem(path + ".maxProgress", "is " + max + ", must not be below minProgress (" + min + ")");
        }

        if (r.ProblemCount == before)
        {
            leagues.Add(new LeagueData(name, count, min, max));
        }
    }
}
