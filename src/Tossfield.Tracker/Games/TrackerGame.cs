using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tossfield.Tracker.Games;

/// <summary>
/// One game the tracker serves: its id, the hash of its secret key, and what its handshake returns.
/// </summary>
public sealed class TrackerGame
{
    // Replies are JSON, never embedded in HTML, so markup characters in settings stay readable.
    private static readonly JsonSerializerOptions CompactJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private byte[]? _acceptedSecretDigest;

    public TrackerGame(int gameId, string name, SecretHash secret, JsonObject gameSettings, JsonObject settings,
        int? qualitySetting = null, TrackerAbTest? abTest = null)
    {
        if (gameId <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(gameId), "gameId must be a positive integer");
        }

        if (qualitySetting is < 1 or > 10)
        {
            throw new ArgumentOutOfRangeException(nameof(qualitySetting), "qualitySetting must be between 1 and 10");
        }

        GameId = gameId;
        Name = name;
        Secret = secret;
        GameSettings = (JsonObject)gameSettings.DeepClone();
        Settings = (JsonObject)settings.DeepClone();
        GameSettingsText = GameSettings.ToJsonString(CompactJson);
        SettingsText = Settings.ToJsonString(CompactJson);
        QualitySetting = qualitySetting;
        AbTest = abTest;
    }

    public int GameId { get; }

    public string Name { get; }

    public SecretHash Secret { get; }

    /// <summary>Members of the client's game settings record, sent as the text of a JSON object.</summary>
    public JsonObject GameSettings { get; }

    /// <summary>Remote settings, sent as the text of a JSON object.</summary>
    public JsonObject Settings { get; }

    public string GameSettingsText { get; }

    public string SettingsText { get; }

    /// <summary>A graphics quality level (1 to 10) handed to every client, or none.</summary>
    public int? QualitySetting { get; }

    public TrackerAbTest? AbTest { get; }

    /// <summary>Builds a game from a plain secret, hashing it at once (for tests and tools).</summary>
    public static TrackerGame WithSecret(int gameId, string secret, JsonObject? gameSettings = null, JsonObject? settings = null,
        int? qualitySetting = null, TrackerAbTest? abTest = null, int iterations = SecretHash.MinimumIterations) =>
        new(gameId, "game " + gameId, SecretHash.Create(secret, iterations), gameSettings ?? DefaultGameSettings(),
            settings ?? DefaultRemoteSettings(), qualitySetting, abTest);

    /// <summary>
    /// Recognises a secret that was accepted before by a constant-time comparison of its SHA-256 digest,
    /// so the hot path does not pay the key derivation on every request.
    /// </summary>
    public bool IsKnownSecret(string presented)
    {
        byte[]? accepted = Volatile.Read(ref _acceptedSecretDigest);
        return accepted is not null && CryptographicOperations.FixedTimeEquals(accepted, Digest(presented));
    }

    /// <summary>Checks a presented secret: the digest comparison first, the full key derivation otherwise.</summary>
    public bool IsSecretValid(string presented)
    {
        if (IsKnownSecret(presented))
        {
            return true;
        }

        if (!Secret.Matches(presented))
        {
            return false;
        }

        Volatile.Write(ref _acceptedSecretDigest, Digest(presented));
        return true;
    }

    public static JsonObject DefaultGameSettings() => new()
    {
        ["minClientVersion"] = 0,
        ["trackProgress"] = true,
        ["pushEnabled"] = false,
        ["liveTuneEnabled"] = true,
        ["subscriptionEnabled"] = false,
        ["leaderboardEnabled"] = false,
        ["legacyMarketingEnabled"] = false,
    };

    private static byte[] Digest(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public static JsonObject DefaultRemoteSettings() => new()
    {
        ["idfaAuthenticationOnInitialize"] = true,
        ["idfaAuthorizationInterval"] = 3,
        ["idfaAuthorizationInitialThreshold"] = 1,
        ["idfaAuthorizationEnabled"] = true,
        ["idfaAuthorizationWithCustomUi"] = false,
    };
}
