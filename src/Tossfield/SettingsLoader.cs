/*
 * Builds the program settings in layers, each overriding the one before: built-in defaults, the
 * JSON file, environment variables and last the tracker URL option. Load chooses the file and
 * applies the overrides, while ReadText and Parse turn the file into settings, with Read mapping
 * its fields. A file that cannot be read raises DataFileException, and a bad game id in the
 * environment raises SettingsException.
 */
using System.Globalization;
using Tossfield.DataFiles;

namespace Tossfield;

/// <summary>
/// Reads the settings file, then applies the environment overrides (TOSSFIELD_TRACKER_URL,
/// TOSSFIELD_GAME_ID, TOSSFIELD_SECRET_KEY) and the --tracker-url flag.
/// </summary>
public static class SettingsLoader
{
    public const string DefaultFileName = "settings.json";

    private static readonly DataFileOptions Options = new() { AllowTrailingCommas = true };

    /// <summary>
    /// RejectUnknown checks the file against this list, so a field added to Read must be added here
    /// too.
    /// </summary>
    private static readonly string[] Fields =
    {
        "trackerUrl", "gameId", "secretKey", "simulatePlatform", "storePageUrl", "forceOffline", "advertisingId",
        "gameOverLayout", "leaderboard", "attributionDevKey", "sound",
    };

    /// <summary>
    /// The lookup can be passed in, so a caller can supply variables without changing the process
    /// environment; null selects the real one.
    /// </summary>
    public static ProgramSettings Load(ProgramOptions options, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var path = options.SettingsFile;
        ProgramSettings settings;
        if (path != null)
        {
            // A file named in the options must exist, unlike the default one, whose absence just
            // means built-in defaults.
            if (!File.Exists(path))
            {
                throw new DataFileException(path, "does not exist");
            }

            settings = Parse(ReadText(path), path);
        }
        else
        {
            // Looks beside the program rather than in the current directory, so the result does
            // not depend on where it was started.
            var beside = Path.Combine(AppContext.BaseDirectory, DefaultFileName);
            settings = File.Exists(beside) ? Parse(ReadText(beside), beside) : new ProgramSettings();
        }

        var url = environment("TOSSFIELD_TRACKER_URL");
        // Empty counts as unset, so this variable cannot blank a URL given in the file.
        if (!string.IsNullOrEmpty(url))
        {
            settings = settings with { TrackerUrl = url };
        }

        var gameId = environment("TOSSFIELD_GAME_ID");
        if (!string.IsNullOrEmpty(gameId))
        {
            // A sign and surrounding spaces are accepted, so " 12 " gives 12; "1.5", "1,000" or a
            // number beyond the int range is an error and does not fall back to the file's value.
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

        // Comes last so that the option wins over file and variable. Only null counts as absent
        // here, so an empty string replaces the URL.
        if (options.TrackerUrl != null)
        {
            settings = settings with { TrackerUrl = options.TrackerUrl };
        }

        return settings;
    }

    /// <summary>Reads settings from JSON text; <paramref name="sourceName"/> names the file in errors.</summary>
    public static ProgramSettings Parse(string json, string sourceName) => DataFile.Load(json, sourceName, Options, r => Read(r, sourceName));

    private static ProgramSettings? Read(DataFile r, string sourceName)
    {
        var root = r.Root;
        if (!r.RootIsObject())
        {
            return null;
        }

        r.RejectUnknown(root, string.Empty, Fields);
        // Supplies the fallback for the fields below, so the default values are kept in
        // ProgramSettings alone.
        var defaults = new ProgramSettings();
        var none = string.Empty;
        return new ProgramSettings
        {
            SourceFile = sourceName,
            TrackerUrl = r.String(root, none, "trackerUrl", defaults.TrackerUrl, allowEmpty: true),
            GameId = r.Int(root, none, "gameId", defaults.GameId),
            SecretKey = r.String(root, none, "secretKey", defaults.SecretKey, allowEmpty: true),
            SimulatePlatform = r.Int(root, none, "simulatePlatform", defaults.SimulatePlatform),
            StorePageUrl = r.String(root, none, "storePageUrl", defaults.StorePageUrl, allowEmpty: true),
            ForceOffline = r.Bool(root, none, "forceOffline", defaults.ForceOffline),
            AdvertisingId = r.String(root, none, "advertisingId", defaults.AdvertisingId, allowEmpty: true),
            GameOverLayout = r.OneOf(root, none, "gameOverLayout", defaults.GameOverLayout, false, "plain", "gauge"),
            Leaderboard = r.Bool(root, none, "leaderboard", defaults.Leaderboard),
            AttributionDevKey = r.String(root, none, "attributionDevKey", defaults.AttributionDevKey, allowEmpty: true),
            Sound = r.Bool(root, none, "sound", defaults.Sound),
        };
    }

    /// <summary>
    /// The file can vanish or be locked after the existence check, so read failures are turned into
    /// the same exception type as a missing file.
    /// </summary>
    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(path, "cannot be read: " + e.Message);
        }
    }
}
