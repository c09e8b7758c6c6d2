using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tossfield.Engine;

/// <summary>
/// Typed preferences kept in <see cref="Preferences.Store"/> in a transformed form, so the file is not
/// plain-text editable. This is obfuscation, not security: the transform is a keyed XOR stream (SHA-256 in
/// counter mode over a per-install random salt kept in the same store) followed by base64, and anyone with
/// the file and this code can undo it. Keys become "~" + base64; values become base64 of a one-letter type
/// tag and the invariant text of the value. Reading a value stored with another type gives the default.
/// </summary>
public static class ObscuredPreferences
{
    private const string SaltKey = "obscuredPreferencesSalt";
    private const string KeyPrefix = "~";
    private const char StringTag = 's';
    private const char IntTag = 'i';
    private const char FloatTag = 'f';
    private const char BoolTag = 'b';
    private const char LongTag = 'l';

    public static string GetString(string key, string defaultValue = "") =>
        TryRead(key, StringTag, out var text) ? text : defaultValue;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, StringTag, value);
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, IntTag, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        Span<char> text = stackalloc char[16];
        value.TryFormat(text, out var length, default, CultureInfo.InvariantCulture);
        Write(key, IntTag, text[..length]);
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, FloatTag, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetFloat(string key, float value)
    {
        Span<char> text = stackalloc char[32];
        value.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture);
        Write(key, FloatTag, text[..length]);
    }

    public static bool GetBool(string key, bool defaultValue = false) =>
        TryRead(key, BoolTag, out var text) && (text == "1" || text == "0") ? text == "1" : defaultValue;

    public static void SetBool(string key, bool value) => Write(key, BoolTag, value ? "1" : "0");

    public static long GetLong(string key, long defaultValue = 0L) =>
        TryRead(key, LongTag, out var text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetLong(string key, long value)
    {
        Span<char> text = stackalloc char[24];
        value.TryFormat(text, out var length, default, CultureInfo.InvariantCulture);
        Write(key, LongTag, text[..length]);
    }

    public static bool HasKey(string key)
    {
        var store = Preferences.Store;
        return TryGetSalt(store, out var salt) && store.HasKey(Cached(key, salt).ObscuredKey);
    }

    public static void DeleteKey(string key)
    {
        var store = Preferences.Store;
        if (TryGetSalt(store, out var salt))
        {
            store.DeleteKey(Cached(key, salt).ObscuredKey);
        }
    }

    /// <summary>Deletes every preference of the store, obscured or not (the salt too; a new one is made on the next write).</summary>
    public static void DeleteAll() => Preferences.Store.DeleteAll();

    public static void Save() => Preferences.Store.Save();

    /// <summary>
    /// Stores the tag and text under the key's obscured name. The obscured name and the value's key stream
    /// seed are cached per key and salt, and the value is built in buffers, so rewriting a stat costs only
    /// the stored string itself, and nothing when it is unchanged.
    /// </summary>
    private static void Write(string key, char tag, ReadOnlySpan<char> text)
    {
        ArgumentNullException.ThrowIfNull(key);
        var store = Preferences.Store;
        var salt = GetOrCreateSalt(store);
        var cached = Cached(key, salt);
        var plainLength = 1 + Encoding.UTF8.GetByteCount(text);
        var encodedLength = ((plainLength + 2) / 3) * 4;
        byte[]? rentedBytes = null;
        char[]? rentedChars = null;
        var plain = plainLength <= 512 ? stackalloc byte[plainLength] : (rentedBytes = ArrayPool<byte>.Shared.Rent(plainLength)).AsSpan(0, plainLength);
        var encoded = encodedLength <= 1024 ? stackalloc char[encodedLength] : (rentedChars = ArrayPool<char>.Shared.Rent(encodedLength)).AsSpan(0, encodedLength);
        try
        {
            plain[0] = (byte)tag;
            Encoding.UTF8.GetBytes(text, plain[1..]);
            TransformInPlace(plain, cached.ValueSeed);
            Convert.TryToBase64Chars(plain, encoded, out var written);
            encoded = encoded[..written];
            if (!store.GetString(cached.ObscuredKey, string.Empty).AsSpan().SequenceEqual(encoded))
            {
                store.SetString(cached.ObscuredKey, new string(encoded));
            }
        }
        finally
        {
            if (rentedBytes != null)
            {
                ArrayPool<byte>.Shared.Return(rentedBytes);
            }

            if (rentedChars != null)
            {
                ArrayPool<char>.Shared.Return(rentedChars);
            }
        }
    }

    /// <summary>The obscured name and value seed of a key under the salt, made once per key while the salt stays.</summary>
    /// <remarks>The cache is the process's, and worlds on other threads (tests, tools) use it too, so it is locked.</remarks>
    private static CachedKey Cached(string key, string salt)
    {
        lock (CachedKeys)
        {
            if (!string.Equals(salt, _cachedSalt, StringComparison.Ordinal))
            {
                CachedKeys.Clear();
                _cachedSalt = salt;
            }

            if (!CachedKeys.TryGetValue(key, out var cached))
            {
                cached = new CachedKey(ObscureKey(key, salt), SeedFor(salt, "value:" + key));
                CachedKeys.Add(key, cached);
            }

            return cached;
        }
    }

    private static readonly Dictionary<string, CachedKey> CachedKeys = new(StringComparer.Ordinal);
    private static string? _cachedSalt;

    private static bool TryRead(string key, char tag, out string text)
    {
        text = string.Empty;
        var store = Preferences.Store;
        if (!TryGetSalt(store, out var salt))
        {
            return false;
        }

        var stored = store.GetString(Cached(key, salt).ObscuredKey, string.Empty);
        if (stored.Length == 0)
        {
            return false;
        }

        var bytes = new byte[stored.Length];
        if (!Convert.TryFromBase64String(stored, bytes, out var length))
        {
            return false;
        }

        string plain;
        try
        {
            plain = new UTF8Encoding(false, true).GetString(Transform(bytes.AsSpan(0, length).ToArray(), salt, "value:" + key));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        if (plain.Length == 0 || plain[0] != tag)
        {
            return false;
        }

        text = plain.Substring(1);
        return true;
    }

    private static string ObscureKey(string key, string salt)
    {
        ArgumentNullException.ThrowIfNull(key);
        return KeyPrefix + Convert.ToBase64String(Transform(Encoding.UTF8.GetBytes(key), salt, "key"));
    }

    private static bool TryGetSalt(PreferenceStore store, out string salt)
    {
        salt = store.GetString(SaltKey, string.Empty);
        return salt.Length > 0;
    }

    private static string GetOrCreateSalt(PreferenceStore store)
    {
        if (TryGetSalt(store, out var salt))
        {
            return salt;
        }

        salt = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        store.SetString(SaltKey, salt);
        return salt;
    }

    /// <summary>XORs <paramref name="data"/> with a stream derived from the salt and a label; applying it twice restores the input.</summary>
    private static byte[] Transform(byte[] data, string salt, string label)
    {
        var output = (byte[])data.Clone();
        TransformInPlace(output, SeedFor(salt, label));
        return output;
    }

    /// <summary>The hash input of a label's key stream: the salt, a newline, the label, and room for the block counter.</summary>
    private static byte[] SeedFor(string salt, string label)
    {
        var seed = Encoding.UTF8.GetBytes(salt + "\n" + label);
        var input = new byte[seed.Length + sizeof(int)];
        seed.CopyTo(input, 0);
        return input;
    }

    /// <summary>XORs <paramref name="data"/> with the key stream of <paramref name="seed"/> (see <see cref="SeedFor"/>; its counter bytes are overwritten).</summary>
    private static void TransformInPlace(Span<byte> data, byte[] seed)
    {
        var counterAt = seed.Length - sizeof(int);
        Span<byte> block = stackalloc byte[SHA256.HashSizeInBytes];
        for (int offset = 0, counter = 0; offset < data.Length; counter++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(seed.AsSpan(counterAt), counter);
            SHA256.HashData(seed, block);
            for (var j = 0; j < block.Length && offset < data.Length; j++, offset++)
            {
                data[offset] ^= block[j];
            }
        }
    }

    private sealed record CachedKey(string ObscuredKey, byte[] ValueSeed);
}
