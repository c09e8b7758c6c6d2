/*
 * Turns JSON text into TrackerGame objects and back. Load and Parse hand the text to ReadGames,
 * which calls ReadGame for each entry; ParseDefinition runs the same ReadGame on a single object,
 * so a game kept in the database meets the same rules as one in a file. The readers record
 * problems on the shared DataFile and carry on, so one pass can report several mistakes. ToJson
 * goes the other way, both for Save and for the rows GameRegistry stores, so what it writes must
 * stay readable by ReadGame.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tossfield.DataFiles;

namespace Tossfield.Tracker.Games;

/// <summary>
/// Reads and writes the games file: a JSON object with a "games" array, one object per game with
/// "gameId", "name", "secretHash", "gameSettings", "settings" and the optional "qualitySetting" and "abTest".
/// </summary>
public static class GamesFile
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>
    /// Applies to the games file only; ParseDefinition passes null instead.
    /// </summary>
    private static readonly DataFileOptions Options = new() { AllowTrailingCommas = true };

    /// <summary>
    /// A new member belongs here, in ReadGame and in ToJson; if ToJson omits it, its value is lost
    /// once GameRegistry stores the game.
    /// </summary>
    private static readonly string[] GameFields = { "gameId", "name", "secretHash", "qualitySetting", "abTest", "gameSettings", "settings" };

    /// <summary>Reads the games file; throws <see cref="DataFileException"/> naming the file, line and field.</summary>
    public static IReadOnlyList<TrackerGame> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gives an unreadable file the same exception type as malformed content, so callers
            // handle one kind of failure.
            throw new DataFileException(path, "cannot be read: " + e.Message);
        }

        return Parse(text, path);
    }

    /// <summary>Reads the games from the text of the file <paramref name="path"/>, which errors name.</summary>
    public static IReadOnlyList<TrackerGame> Parse(string text, string path) => DataFile.Load(text, path, Options, ReadGames);

    private static List<TrackerGame>? ReadGames(DataFile r)
    {
        JsonElement root = r.Root;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("games", out JsonElement games) || games.ValueKind != JsonValueKind.Array)
        {
            r.Problem(string.Empty, "must be a JSON object with a \"games\" array");
            return null;
        }

        r.RejectUnknown(root, string.Empty, "games");
        var result = new List<TrackerGame>();
        var seen = new HashSet<int>();
        r.EachObject(root, string.Empty, "games", (game, path) =>
        {
            TrackerGame? parsed = ReadGame(r, game, path);
            // ReadGame has already recorded the reason, so only this entry is skipped and later
            // ones are still checked.
            if (parsed is null)
            {
                return;
            }

            // Only entries that parsed reach this set: if two entries have gameId 7 and the first
            // has a bad hash, the hash is reported but the duplicate is not.
            if (!seen.Add(parsed.GameId))
            {
                r.Problem(path + ".gameId", parsed.GameId + " is listed more than once");
                return;
            }

            result.Add(parsed);
        });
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
        // Sharing the target's folder keeps the move on one volume, where it is a rename and not a
        // copy; the GUID keeps concurrent saves from using the same name.
        string temporary = Path.Combine(folder, "." + Path.GetFileName(fullPath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                // Must come before the move, or a crash could leave the target's name on content
                // that never reached the disk.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        finally
        {
            // True only when a step above failed, since a successful move leaves nothing under
            // this name.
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
        // Member order matters: GameRegistry compares the stored text to decide whether a game is
        // unchanged, and a changed text yields a new object without its remembered secret.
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

        // A JsonNode can have only one parent, so attaching the game's own object would make a
        // second call for the same game throw.
        node["gameSettings"] = game.GameSettings.DeepClone();
        node["settings"] = game.Settings.DeepClone();
        return node;
    }

    /// <summary>Reads one game's object, as the database keeps it; errors name <paramref name="where"/>.</summary>
    public static TrackerGame ParseDefinition(string text, string where) =>
        DataFile.Load(text, where, null, r => r.ExpectObject(r.Root, string.Empty) ? ReadGame(r, r.Root, string.Empty) : null);

    private static TrackerGame? ReadGame(DataFile r, JsonElement game, string path)
    {
        // The count covers the whole file: if earlier games left 2 problems, this game is good
        // when the count is still 2 at the end.
        int before = r.ProblemCount;
        r.RejectUnknown(game, path, GameFields);
        int gameId = r.Int(game, path, "gameId", 0, required: true, min: 1);
        string? name = OptionalString(r, game, path, "name");
        string? secretText = OptionalString(r, game, path, "secretHash");
        // A missing member arrives as null and fails here with "is missing", so the hash is in
        // effect required.
        if (!SecretHash.TryParse(secretText, out SecretHash? secret, out string error))
        {
            r.Problem(DataFile.Join(path, "secretHash"), error);
        }

        // The fallback 0 lies outside 1 to 10, so it can stand for "not given" and becomes null
        // below.
        int quality = r.Int(game, path, "qualitySetting", 0, min: 1, max: 10);
        TrackerAbTest? abTest = null;
        if (r.TryGet(game, path, "abTest", false, out JsonElement ab))
        {
            string abPath = DataFile.Join(path, "abTest");
            if (ab.ValueKind != JsonValueKind.Object)
            {
                r.Problem(abPath, "must be an object with \"id\" and \"groups\", or null");
            }
            else
            {
                r.RejectUnknown(ab, abPath, "id", "groups");
                int id = r.Int(ab, abPath, "id", 0, required: true, min: 1);
                // The minimum of 1 also protects TrackerAbTest.GroupFor, which divides by this
                // number.
                int groups = r.Int(ab, abPath, "groups", 0, required: true, min: 1, max: TrackerAbTest.MaximumGroups);
                abTest = new TrackerAbTest(id, groups);
            }
        }

        JsonObject gameSettings = ReadObject(r, game, path, "gameSettings");
        JsonObject settings = ReadObject(r, game, path, "settings");
        // Checked only after all members are read, so one pass reports them together; it also
        // ensures that the secret is not null below.
        if (r.ProblemCount > before)
        {
            return null;
        }

        // Only a missing name is replaced, for example by "game 7"; an empty one is kept.
        return new TrackerGame(gameId, name ?? "game " + gameId, secret!, gameSettings, settings, quality == 0 ? null : quality, abTest);
    }

    private static string? OptionalString(DataFile r, JsonElement game, string path, string name) =>
        r.TryGet(game, path, name, false, out _) ? r.String(game, path, name, string.Empty, allowEmpty: true) : null;

    /// <summary>A member that holds any JSON object (left out, an empty one), copied out of the file.</summary>
    private static JsonObject ReadObject(DataFile r, JsonElement game, string path, string name)
    {
        if (!r.TryGet(game, path, name, false, out JsonElement value))
        {
            return [];
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            r.Problem(DataFile.Join(path, name), "must be a JSON object");
            return [];
        }

        // Parsing the raw text again gives a mutable tree that does not depend on the lifetime of
        // the document behind the element.
        return JsonNode.Parse(value.GetRawText())!.AsObject();
    }
}
