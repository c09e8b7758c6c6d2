using System.Globalization;
using System.Text.Json;

namespace Tossfield;

/// <summary>
/// Reads the settings file, then applies the environment overrides (TOSSFIELD_TRACKER_URL,
/// TOSSFIELD_GAME_ID, TOSSFIELD_SECRET_KEY) and the --tracker-url flag.
/// </summary>
public static class SettingsLoader
{
    public const string DefaultFileName = "settings.json";

    public static ProgramSettings Load(ProgramOptions options, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var path = options.SettingsFile;
        ProgramSettings settings;
        if (path != null)
        {
            if (!File.Exists(path))
            {
                throw new SettingsException($"Settings file '{path}' does not exist.");
            }

            settings = Parse(ReadText(path), path);
        }
        else
        {
            var beside = Path.Combine(AppContext.BaseDirectory, DefaultFileName);
            settings = File.Exists(beside) ? Parse(ReadText(beside), beside) : new ProgramSettings();
        }

        var url = environment("TOSSFIELD_TRACKER_URL");
        if (!string.IsNullOrEmpty(url))
        {
            settings = settings with { TrackerUrl = url };
        }

        var gameId = environment("TOSSFIELD_GAME_ID");
        if (!string.IsNullOrEmpty(gameId))
        {
            if (!int.TryParse(gameId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                throw new SettingsException("The environment variable TOSSFIELD_GAME_ID must be a whole number.");
            }

            settings = settings with { GameId = id };
        }

        var secret = environment("TOSSFIELD_SECRET_KEY");
        if (!string.IsNullOrEmpty(secret))
        {
            settings = settings with { SecretKey = secret };
        }

        if (options.TrackerUrl != null)
        {
            settings = settings with { TrackerUrl = options.TrackerUrl };
        }

        return settings;
    }

    public static ProgramSettings Parse(string json, string sourceName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"Settings file '{sourceName}' is not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException($"Settings file '{sourceName}' must hold one JSON object.");
            }

            var s = new ProgramSettings { SourceFile = sourceName };
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var v = property.Value;
                s = property.Name switch
                {
                    "trackerUrl" => s with { TrackerUrl = String(v, sourceName, property.Name) },
                    "gameId" => s with { GameId = Int(v, sourceName, property.Name) },
                    "secretKey" => s with { SecretKey = String(v, sourceName, property.Name) },
                    "simulatePlatform" => s with { SimulatePlatform = Int(v, sourceName, property.Name) },
                    "storePageUrl" => s with { StorePageUrl = String(v, sourceName, property.Name) },
                    "forceOffline" => s with { ForceOffline = Bool(v, sourceName, property.Name) },
                    "advertisingId" => s with { AdvertisingId = String(v, sourceName, property.Name) },
                    "gameOverLayout" => s with { GameOverLayout = Layout(v, sourceName, property.Name) },
                    "leaderboard" => s with { Leaderboard = Bool(v, sourceName, property.Name) },
                    "attributionDevKey" => s with { AttributionDevKey = String(v, sourceName, property.Name) },
                    "sound" => s with { Sound = Bool(v, sourceName, property.Name) },
                    _ => throw new SettingsException($"Settings file '{sourceName}': unknown field '{property.Name}'."),
                };
            }

            return s;
        }
    }

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file '{path}' cannot be read: {e.Message}");
        }
    }

    private static string String(JsonElement v, string file, string field) =>
        v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Null => string.Empty,
            _ => throw new SettingsException($"Settings file '{file}': field '{field}' must be a string."),
        };

    private static int Int(JsonElement v, string file, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i
            : throw new SettingsException($"Settings file '{file}': field '{field}' must be a whole number.");

    private static bool Bool(JsonElement v, string file, string field) =>
        v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SettingsException($"Settings file '{file}': field '{field}' must be true or false."),
        };

    private static string Layout(JsonElement v, string file, string field)
    {
        var text = String(v, file, field);
        return text is "plain" or "gauge"
            ? text
            : throw new SettingsException($"Settings file '{file}': field '{field}' must be \"plain\" or \"gauge\".");
    }
}
