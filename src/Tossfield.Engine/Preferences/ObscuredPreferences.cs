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
        Write(key, StringTag, 0, 0f, value);
    }

    /// <summary>
    /// Stores a string whose text <paramref name="value"/> makes when it is first needed (see
    /// <see cref="PreferenceText"/>); read back with <see cref="GetString"/> like any other string.
    /// </summary>
    public static void SetString(string key, PreferenceText value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var store = Preferences.Store;
        var cached = Cached(key, GetOrCreateSalt(store));
        store.SetValue(cached.ObscuredKey, PreferenceValue.ObscureDeferred(cached, StringTag, value));
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, IntTag, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Write(key, IntTag, value, 0f, null);

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, FloatTag, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetFloat(string key, float value) => Write(key, FloatTag, 0, value, null);

    public static bool GetBool(string key, bool defaultValue = false) =>
        TryRead(key, BoolTag, out var text) && (text == "1" || text == "0") ? text == "1" : defaultValue;

    public static void SetBool(string key, bool value) => Write(key, BoolTag, value ? 1 : 0, 0f, null);

    public static long GetLong(string key, long defaultValue = 0L) =>
        TryRead(key, LongTag, out var text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetLong(string key, long value) => Write(key, LongTag, value, 0f, null);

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
    /// Stores the typed value under the key's obscured name. The obscured name and the value's key stream
    /// seed are made once per key and salt; the stored text itself is made when the value is read or written
    /// to the file (on the writer), so setting a stat builds nothing on the main thread.
    /// </summary>
    private static void Write(string key, char tag, long number, float single, string? plain)
    {
        ArgumentNullException.ThrowIfNull(key);
        var store = Preferences.Store;
        var cached = Cached(key, GetOrCreateSalt(store));
        store.SetValue(cached.ObscuredKey, PreferenceValue.Obscure(cached, tag, number, single, plain));
    }

    /// <summary>The stored form of an obscured value: base64 of its tag and invariant text, transformed with its key's stream.</summary>
    internal static string StoredText(in PreferenceValue value)
    {
        var slot = value.Obscured!;
        Span<char> number = stackalloc char[32];
        scoped ReadOnlySpan<char> text;
        int length;
        switch (value.Tag)
        {
            case StringTag:
                text = value.Plain;
                break;
            case FloatTag:
                value.Single.TryFormat(number, out length, "R", CultureInfo.InvariantCulture);
                text = number[..length];
                break;
            case BoolTag:
                text = value.Number != 0 ? "1" : "0";
                break;
            case IntTag:
                ((int)value.Number).TryFormat(number, out length, default, CultureInfo.InvariantCulture);
                text = number[..length];
                break;
            default:
                value.Number.TryFormat(number, out length, default, CultureInfo.InvariantCulture);
                text = number[..length];
                break;
        }

        var plain = new byte[1 + Encoding.UTF8.GetByteCount(text)];
        plain[0] = (byte)value.Tag;
        Encoding.UTF8.GetBytes(text, plain.AsSpan(1));
        TransformInPlace(plain, (byte[])slot.ValueSeed.Clone());
        return Convert.ToBase64String(plain);
    }

    /// <summary>The obscured name and value seed of a key under the salt, made once per key while the salt stays.</summary>
    private static ObscuredSlot Cached(string key, string salt)
    {
        var keys = Keys.Current;
        if (!string.Equals(salt, keys.Salt, StringComparison.Ordinal))
        {
            keys.Slots.Clear();
            keys.Salt = salt;
        }

        if (!keys.Slots.TryGetValue(key, out var cached))
        {
            cached = new ObscuredSlot(ObscureKey(key, salt), SeedFor(salt, "value:" + key));
            keys.Slots.Add(key, cached);
        }

        return cached;
    }

    // Each world has its own store and so its own cache of obscured keys.
    private static readonly WorldSlot<KeyCache> Keys = new(static () => new KeyCache());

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


    /// <summary>The obscured keys made under one salt, for one world.</summary>
    private sealed class KeyCache
    {
        public readonly Dictionary<string, ObscuredSlot> Slots = new(StringComparer.Ordinal);
        public string? Salt;
    }
}
