/*
 * Cuts a form body at "&", splits each pair at its first "=" and collects the decoded values under
 * their decoded names. Decode undoes "+" and percent escapes byte by byte into a scratch buffer
 * that Parse lends it by reference, and only then reads those bytes as UTF-8, because one
 * character may be spread over several escapes.
 */
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Tossfield.Tracker.Http;

/// <summary>
/// Reads an application/x-www-form-urlencoded body strictly: every name and value must decode to valid
/// UTF-8 without NUL characters, and a field that does not is refused by name. (The framework's reader
/// folds invalid bytes into replacement characters, which would make two different device ids equal.)
/// </summary>
internal static class FormBody
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Dictionary<string, StringValues> Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.Ordinal);
        byte[] scratch = new byte[Math.Min(body.Length, 4096)];
        while (body.Length > 0)
        {
            int end = body.IndexOf((byte)'&');
            ReadOnlySpan<byte> pair = end < 0 ? body : body[..end];
            body = end < 0 ? [] : body[(end + 1)..];
            // Empty pairs, as in "a=1&&b=2" or after a trailing "&", add no field.
            if (pair.IsEmpty)
            {
                continue;
            }

            // Only the first "=" separates, so "a=b=c" gives "a" the value "b=c"; a pair without
            // one, such as "a", is a name with an empty value.
            int equals = pair.IndexOf((byte)'=');
            ReadOnlySpan<byte> rawName = equals < 0 ? pair : pair[..equals];
            ReadOnlySpan<byte> rawValue = equals < 0 ? [] : pair[(equals + 1)..];
            string name = Decode(rawName, ref scratch, null);
            string value = Decode(rawValue, ref scratch, name);
            // A repeated name keeps its earlier values: "a=1&a=2" ends as one field holding "1"
            // and then "2".
            fields[name] = fields.TryGetValue(name, out StringValues existing) ? StringValues.Concat(existing, value) : new StringValues(value);
        }

        return fields;
    }

    private static string Decode(ReadOnlySpan<byte> raw, ref byte[] scratch, string? field)
    {
        string what = field is null ? "a field name" : $"field \"{field}\"";
        if (scratch.Length < raw.Length)
        {
            // Decoding never lengthens its input, so room for the raw bytes is enough. The larger
            // buffer stays with Parse for the pairs that follow.
            scratch = new byte[raw.Length];
        }

        int length = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b == (byte)'+')
            {
                b = (byte)' ';
            }
            else if (b == (byte)'%')
            {
                // Both digits must be there: "%4" fails at i = 0 because 0 + 2 >= 2, while "%41"
                // passes and becomes (4 << 4) | 1 = 65, the letter A.
                if (i + 2 >= raw.Length || !TryHex(raw[i + 1], out int high) || !TryHex(raw[i + 2], out int low))
                {
                    throw RequestRejectedException.Malformed(what + " has a malformed percent escape");
                }

                b = (byte)((high << 4) | low);
                i += 2;
            }

            scratch[length++] = b;
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(scratch, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw RequestRejectedException.Malformed(what + " is not valid UTF-8");
        }

        if (text.Contains('\0', StringComparison.Ordinal))
        {
            throw RequestRejectedException.Malformed(what + " contains a NUL character");
        }

        return text;
    }

    private static bool TryHex(byte c, out int value)
    {
        value = c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };
        return value >= 0;
    }
}
