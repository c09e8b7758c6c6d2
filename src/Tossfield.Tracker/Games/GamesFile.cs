using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tossfield.Tracker.Games;

/// <summary>
/// Reads and writes the games file: a JSON object with a "games" array, one object per game with
/// "gameId", "name", "secretHash", "gameSettings", "settings" and the optional "qualitySetting" and "abTest".
/// </summary>
public static class GamesFile
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    public static IReadOnlyList<TrackerGame> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GamesFileException($"{path}: cannot be read: {e.Message}", e);
        }

        return Parse(text, path);
    }

    public static IReadOnlyList<TrackerGame> Parse(string text, string path)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new GamesFileException($"{path}: is not valid JSON: {e.Message}", e);
        }

        if (root is not JsonObject rootObject || rootObject["games"] is not JsonArray games)
        {
            throw new GamesFileException($"{path}: must be a JSON object with a \"games\" array");
        }

        var result = new List<TrackerGame>();
        var seen = new HashSet<int>();
        for (int i = 0; i < games.Count; i++)
        {
            string where = $"{path}: games[{i}]";
            if (games[i] is not JsonObject game)
            {
                throw new GamesFileException($"{where}: must be an object");
            }

            TrackerGame parsed = ParseGame(game, where);
            if (!seen.Add(parsed.GameId))
            {
                throw new GamesFileException($"{where}.gameId: {parsed.GameId} is listed more than once");
            }

            result.Add(parsed);
        }

        return result;
    }

    /// <summary>Writes the games atomically: a temporary file next to the target, flushed, then renamed over it.</summary>
    public static void Save(string path, IReadOnlyList<TrackerGame> games)
    {
        var array = new JsonArray();
        foreach (TrackerGame game in games)
        {
            array.Add(ToJson(game));
        }

        string text = new JsonObject { ["games"] = array }.ToJsonString(WriteOptions) + "\n";
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath) ?? ".";
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>The games file's object for one game.</summary>
    public static JsonObject ToJson(TrackerGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var node = new JsonObject
        {
            ["gameId"] = game.GameId,
            ["name"] = game.Name,
            ["secretHash"] = game.Secret.ToString(),
        };
        if (game.QualitySetting is int quality)
        {
            node["qualitySetting"] = quality;
        }

        if (game.AbTest is TrackerAbTest abTest)
        {
            node["abTest"] = new JsonObject { ["id"] = abTest.Id, ["groups"] = abTest.Groups };
        }

        node["gameSettings"] = game.GameSettings.DeepClone();
        node["settings"] = game.Settings.DeepClone();
        return node;
    }

    /// <summary>Reads one game's object, as the database keeps it; errors name <paramref name="where"/>.</summary>
    public static TrackerGame ParseDefinition(string text, string where)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new GamesFileException($"{where}: is not valid JSON: {e.Message}", e);
        }

        return node is JsonObject game ? ParseGame(game, where) : throw new GamesFileException($"{where}: must be an object");
    }

    private static TrackerGame ParseGame(JsonObject game, string where)
    {
        int gameId = ReadInt(game, "gameId", where) ?? throw new GamesFileException($"{where}.gameId: is missing");
        if (gameId <= 0)
        {
            throw new GamesFileException($"{where}.gameId: must be a positive integer");
        }

        string name = ReadString(game, "name", where) ?? "game " + gameId;
        if (!SecretHash.TryParse(ReadString(game, "secretHash", where), out SecretHash? secret, out string error))
        {
            throw new GamesFileException($"{where}.secretHash: {error}");
        }

        int? quality = ReadInt(game, "qualitySetting", where);
        if (quality is < 1 or > 10)
        {
            throw new GamesFileException($"{where}.qualitySetting: must be between 1 and 10");
        }

        TrackerAbTest? abTest = null;
        if (game["abTest"] is JsonObject ab)
        {
            int id = ReadInt(ab, "id", where + ".abTest") ?? throw new GamesFileException($"{where}.abTest.id: is missing");
            int groups = ReadInt(ab, "groups", where + ".abTest") ?? throw new GamesFileException($"{where}.abTest.groups: is missing");
            if (id <= 0)
            {
                throw new GamesFileException($"{where}.abTest.id: must be a positive integer");
            }

            if (groups < 1 || groups > TrackerAbTest.MaximumGroups)
            {
                throw new GamesFileException($"{where}.abTest.groups: must be between 1 and {TrackerAbTest.MaximumGroups}");
            }

            abTest = new TrackerAbTest(id, groups);
        }
        else if (game["abTest"] is not null)
        {
            throw new GamesFileException($"{where}.abTest: must be an object with \"id\" and \"groups\", or null");
        }

        JsonObject gameSettings = ReadObject(game, "gameSettings", where);
        JsonObject settings = ReadObject(game, "settings", where);
        return new TrackerGame(gameId, name, secret!, gameSettings, settings, quality, abTest);
    }

    private static JsonObject ReadObject(JsonObject parent, string field, string where) =>
        parent[field] switch
        {
            null => [],
            JsonObject value => value,
            _ => throw new GamesFileException($"{where}.{field}: must be a JSON object"),
        };

    private static int? ReadInt(JsonObject parent, string field, string where)
    {
        JsonNode? node = parent[field];
        if (node is null)
        {
            return null;
        }

        if (node is JsonValue value && value.TryGetValue(out int number))
        {
            return number;
        }

        throw new GamesFileException($"{where}.{field}: must be a 32-bit integer");
    }

    private static string? ReadString(JsonObject parent, string field, string where)
    {
        JsonNode? node = parent[field];
        if (node is null)
        {
            return null;
        }

        if (node is JsonValue value && value.TryGetValue(out string? text))
        {
            return text;
        }

        throw new GamesFileException($"{where}.{field}: must be a string");
    }
}
