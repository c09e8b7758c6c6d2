using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tossfield.Tracker.Games;

/// <summary>
/// A salted PBKDF2-SHA256 hash of a game's secret key, written as
/// "pbkdf2-sha256$iterations$salt$hash" (salt and hash in base64). The plain secret is never kept.
/// </summary>
public sealed class SecretHash
{
    public const string Scheme = "pbkdf2-sha256";
    public const int DefaultIterations = 100_000;
    public const int MinimumIterations = 1_000;
    public const int MaximumIterations = 10_000_000;
    public const int MaximumSecretLength = 256;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private readonly byte[] _salt;
    private readonly byte[] _hash;

    private SecretHash(int iterations, byte[] salt, byte[] hash)
    {
        Iterations = iterations;
        _salt = salt;
        _hash = hash;
    }

    public int Iterations { get; }

    /// <summary>Hashes a new secret with a fresh random salt.</summary>
    public static SecretHash Create(string secret, int iterations = DefaultIterations)
    {
        ValidateSecret(secret);
        if (iterations < MinimumIterations || iterations > MaximumIterations)
        {
            throw new ArgumentOutOfRangeException(nameof(iterations), $"iterations must be between {MinimumIterations} and {MaximumIterations}");
        }

        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Derive(secret, salt, iterations);
        return new SecretHash(iterations, salt, hash);
    }

    /// <summary>Checks a secret chosen by an operator; throws with a readable message when it is unusable.</summary>
    public static void ValidateSecret(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        if (secret.Length == 0)
        {
            throw new ArgumentException("the secret key is empty");
        }

        if (secret.Length > MaximumSecretLength)
        {
            throw new ArgumentException($"the secret key is longer than {MaximumSecretLength} characters");
        }

        foreach (char c in secret)
        {
            if (char.IsControl(c))
            {
                throw new ArgumentException("the secret key contains a control character");
            }
        }
    }

    /// <summary>Parses the text form; returns false with a reason when it is malformed.</summary>
    public static bool TryParse(string? text, out SecretHash? result, out string error)
    {
        result = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "is missing";
            return false;
        }

        string[] parts = text.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme)
        {
            error = $"must have the form \"{Scheme}$iterations$salt$hash\"";
            return false;
        }

        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations)
            || iterations < MinimumIterations || iterations > MaximumIterations)
        {
            error = $"has an iteration count outside {MinimumIterations}..{MaximumIterations}";
            return false;
        }

        byte[] salt;
        byte[] hash;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            error = "has a salt or hash that is not base64";
            return false;
        }

        if (salt.Length < 8 || hash.Length != HashBytes)
        {
            error = $"needs a salt of at least 8 bytes and a hash of {HashBytes} bytes";
            return false;
        }

        result = new SecretHash(iterations, salt, hash);
        error = "";
        return true;
    }

    /// <summary>Derives the hash of a presented secret and compares it in constant time.</summary>
    public bool Matches(string presented)
    {
        if (presented.Length == 0 || presented.Length > MaximumSecretLength)
        {
            // Still spend the derivation so a caller cannot tell rejections apart by timing.
            Derive("-", _salt, Iterations);
            return false;
        }

        byte[] derived = Derive(presented, _salt, Iterations);
        return CryptographicOperations.FixedTimeEquals(derived, _hash);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Scheme}${Iterations}${Convert.ToBase64String(_salt)}${Convert.ToBase64String(_hash)}");

    private static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
