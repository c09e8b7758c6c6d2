using System.Globalization;
using System.Text.Json;

namespace CpiTemplate;

/// <summary>
/// Reads the leagues of the leaderboard (<c>Content/leagues.json</c>) in order. Every problem is reported
/// with the file and the field; nothing half-read is ever returned.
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

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 8,
    };

    /// <summary>Where the game's copy lives: the Content folder next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", FileName);

    public static LeagueData[] LoadDefault() => Load(DefaultPath);

    /// <summary>Reads and checks a league file; throws <see cref="LeagueFileException"/> naming the file and field.</summary>
    public static LeagueData[] Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeagueFileException(file, new[] { "cannot be read: " + e.Message });
        }

        return Parse(text, file);
    }

    /// <summary>Reads leagues from JSON text; <paramref name="file"/> names the source in errors.</summary>
    public static LeagueData[] Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new LeagueFileException(file, new[] { "is not valid JSON: " + e.Message });
        }

        var problems = new List<string>();
        var leagues = new List<LeagueData>();
        using (document)
        {
            ReadRoot(document.RootElement, problems, leagues);
        }

        if (problems.Count > 0)
        {
            throw new LeagueFileException(file, problems);
        }

        return leagues.ToArray();
    }

    private static void ReadRoot(JsonElement root, List<string> problems, List<LeagueData> leagues)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add("must hold a JSON object");
            return;
        }

        CheckFields(root, string.Empty, TopFields, problems);
        var version = ReadInt(root, string.Empty, "formatVersion", problems);
        if (version is < 1)
        {
            problems.Add(Field("formatVersion", "must be a whole number from 1"));
        }
        else if (version > CurrentFormatVersion)
        {
            problems.Add(Field("formatVersion", "is " + version + ", newer than this game reads (" + CurrentFormatVersion + ")"));
            return;
        }

        if (!root.TryGetProperty("leagues", out var items) || items.ValueKind != JsonValueKind.Array)
        {
            problems.Add(Field("leagues", "must be an array of leagues"));
            return;
        }

        var index = 0;
        foreach (var item in items.EnumerateArray())
        {
            ReadLeague(item, "leagues[" + index.ToString(CultureInfo.InvariantCulture) + "]", problems, leagues);
            index++;
        }

        if (index == 0)
        {
            problems.Add(Field("leagues", "is empty; at least one league is needed"));
        }
    }

    private static void ReadLeague(JsonElement item, string path, List<string> problems, List<LeagueData> leagues)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            problems.Add(Field(path, "must be an object"));
            return;
        }

        var before = problems.Count;
        CheckFields(item, path, LeagueFields, problems);
        string? name = null;
        if (!item.TryGetProperty("name", out var nameElement))
        {
            problems.Add(Field(path + ".name", "is missing"));
        }
        else if (nameElement.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameElement.GetString()))
        {
            problems.Add(Field(path + ".name", "must be a non-empty string"));
        }
        else
        {
            name = nameElement.GetString()!.Trim();
        }

        var count = ReadInt(item, path, "playerCount", problems);
        if (count is < 2)
        {
            problems.Add(Field(path + ".playerCount", "is " + count + ", must be at least 2"));
        }

        var min = ReadInt(item, path, "minProgress", problems);
        if (min is < 1)
        {
            problems.Add(Field(path + ".minProgress", "is " + min + ", must be at least 1"));
        }

        var max = ReadInt(item, path, "maxProgress", problems);
        if (min != null && max != null && max < min)
        {
            problems.Add(Field(path + ".maxProgress", "is " + max + ", must not be below minProgress (" + min + ")"));
        }

        if (problems.Count == before && name != null && count != null && min != null && max != null)
        {
            leagues.Add(new LeagueData(name, count.Value, min.Value, max.Value));
        }
    }

    private static int? ReadInt(JsonElement obj, string path, string name, List<string> problems)
    {
        var field = path.Length == 0 ? name : path + "." + name;
        if (!obj.TryGetProperty(name, out var value))
        {
            problems.Add(Field(field, "is missing"));
            return null;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var v))
        {
            problems.Add(Field(field, "must be a whole number"));
            return null;
        }

        return v;
    }

    private static void CheckFields(JsonElement obj, string path, string[] known, List<string> problems)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
            {
                var field = path.Length == 0 ? property.Name : path + "." + property.Name;
                problems.Add(Field(field, "is unknown (expected one of: " + string.Join(", ", known) + ")"));
            }
        }
    }

    private static string Field(string field, string message) => "field '" + field + "': " + message;
}
