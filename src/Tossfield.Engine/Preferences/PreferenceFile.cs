/*
 * Converts preference entries to the bytes of a JSON document and back, without touching the disk
 * itself. Write emits the header members and then one typed object per entry. Read checks the
 * header first and only then passes each member of "values" to ReadValue. The one-letter type
 * names are spelled out separately in Write and ReadValue, so a change to one needs the same
 * change in the other. The checks here report bad content as FormatException, which
 * PreferenceStore.Open catches to move the file aside and start empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Tossfield.Engine;

/// <summary>
/// The preference file format, a small versioned JSON document:
/// <code>
/// {"format":"tossfield-preferences","version":1,"values":{
///   "Name":{"s":"text"}, "Level":{"i":3}, "Volume":{"f":0.75}, "Odd":{"f":"NaN"}}}
/// </code>
/// Each value is an object with one member whose name gives the type: "s" string, "i" 32-bit integer,
/// "f" float (a JSON number written round-trip; "NaN", "Infinity" and "-Infinity" as strings). Unknown
/// members of the document are ignored so later versions can add some; a higher version is refused.
/// </summary>
internal static class PreferenceFile
{
    /// <summary>
    /// Write stamps this number into the document, and Read takes it as the highest version it
    /// accepts. Raising it makes programs built with the lower number refuse the new files.
    /// </summary>
    public const int Version = 1;
    private const string FormatName = "tossfield-preferences";

    /// <summary>
    /// Entries are written in the order of the span.
    /// </summary>
    public static byte[] Write(ReadOnlySpan<KeyValuePair<string, PreferenceValue>> entries)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back in its own buffer. This inner block disposes it, which
        // flushes the rest into the stream before ToArray copies it; without that the document
        // could be cut short.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            json.WriteStartObject("values");
            foreach (var (key, value) in entries)
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.String:
                        json.WriteString("s", value.Text);
                        break;
                    case PreferenceKind.Int:
                        json.WriteNumber("i", value.Integer);
                        break;
                    default:
                        // JSON has no number form for NaN or the infinities, and WriteNumber
                        // throws on them. They go out as invariant text instead, which ReadValue
                        // parses back.
                        if (float.IsFinite(value.Single))
                        {
                            json.WriteNumber("f", value.Single);
                        }
                        else
                        {
                            json.WriteString("f", value.Single.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a whole file; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static Dictionary<string, PreferenceValue> Read(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            // Rethrown as FormatException because that is the type PreferenceStore.Open handles as
            // corruption; the parser's own exception stays attached as the inner one.
            throw new FormatException("not valid JSON (" + e.Message + ")", e);
        }

        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so a root such as [] or 3 has to be
            // turned away before the members are looked up.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the document is not a JSON object");
            }

            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            {
                throw new FormatException("the \"format\" member is missing or not \"" + FormatName + "\"");
            }

            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var versionNumber) || versionNumber < 1)
            {
                throw new FormatException("the \"version\" member is missing or not a positive integer");
            }

            // Refused before "values" is looked at, so no entry is read under rules that may have
            // changed: with Version at 1, a document marked 2 stops here.
            if (versionNumber > Version)
            {
                throw new FormatException("version " + versionNumber + " is newer than this program reads (" + Version + ")");
            }

            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the \"values\" member is missing or not an object");
            }

            // This map becomes the store's live map, so it uses the same ordinal comparison as
            // PreferenceStore.NewMap: "Level" and "level" are separate keys.
            var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var member in values.EnumerateObject())
            {
                // Assigning through the indexer lets the last of two equal names win, where Add
                // would throw. One bad value fails the whole read, so the caller gets no partial
                // map.
                result[member.Name] = ReadValue(member.Name, member.Value);
            }

            return result;
        }
    }

    /// <summary>
    /// Accepts an object with exactly one member; the key serves only to name the entry in error
    /// messages.
    /// </summary>
    private static PreferenceValue ReadValue(string key, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the value of \"" + key + "\" is not an object");
        }

        using var members = element.EnumerateObject();
        if (!members.MoveNext())
        {
            throw new FormatException("the value of \"" + key + "\" is empty");
        }

        // Taken before the second MoveNext, which moves the enumerator off this member.
        var typed = members.Current;
        if (members.MoveNext())
        {
            throw new FormatException("the value of \"" + key + "\" has more than one member");
        }

        switch (typed.Name)
        {
            case "s" when typed.Value.ValueKind == JsonValueKind.String:
                return PreferenceValue.Of(typed.Value.GetString()!);
            // The kind is tested first because TryGetInt32 throws on a non-number. A number that
            // does not fit, such as 3.5 or 2147483648, makes the guard false and falls through to
            // the error in default.
            case "i" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var integer):
                return PreferenceValue.Of(integer);
            case "f" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetSingle(out var single):
                return PreferenceValue.Of(single);
            // Text is accepted only for values that are not finite: {"f":"NaN"} passes, but
            // {"f":"0.75"} parses to a finite number and is rejected, since Write puts such values
            // out as JSON numbers.
            case "f" when typed.Value.ValueKind == JsonValueKind.String
                && float.TryParse(typed.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special)
                && !float.IsFinite(special):
                return PreferenceValue.Of(special);
            // Reached by an unknown type name and also by a known one whose value failed its
            // guard, so the message gives the name that was found.
            default:
                throw new FormatException("the value of \"" + key + "\" is not a string, 32-bit integer or float (" + typed.Name + ")");
        }
    }
}
