/*
 * Turns JSON text into typed objects in one forward pass, with the target type, not the text,
 * deciding what each token must be. Read starts the walk and ReadValue picks the branch for the
 * type; sequences and records call ReadValue again for their elements and fields, so nesting in
 * the text becomes recursion. The reader is passed by ref because it is a struct whose position
 * the calls must share. A path such as "Save.Items[2].Name" grows along the way for error
 * messages.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tossfield.Engine;

/// <summary>Reads compact JSON back into typed values for <see cref="RecordJson"/>.</summary>
internal static class RecordJsonReader
{
    /// <summary>
    /// Comments are rejected, so no loop below has to step over comment tokens. The depth limit
    /// also bounds the recursion, since deeper text makes the reader throw.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    public static object? Read(string json, Type type)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read())
            {
                throw Malformed(bytes, 0, "there is no JSON value");
            }

            var value = ReadValue(ref reader, bytes, type, type.Name);
            if (reader.Read())
            {
                throw Malformed(bytes, reader.TokenStartIndex, "unexpected text after the value");
            }

            return value;
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var position = (e.BytePositionInLine ?? 0) + 1;
            // The reader's own message ends with its zero-based position; ours above is one-based.
            var detail = e.Message;
            var cut = detail.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0)
            {
                detail = detail.Substring(0, cut);
            }

            throw new FormatException("Malformed JSON at line " + line + ", position " + position + ": " + detail, e);
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last one: the same token
    /// for a scalar, the closing bracket or brace for a sequence or record. Callers rely on this,
    /// since their next Read must land on the following element or member.
    /// </summary>
    private static object? ReadValue(ref Utf8JsonReader reader, byte[] bytes, Type type, string path)
    {
        var kind = RecordTypes.KindOf(type);
        var token = reader.TokenType;
        switch (kind)
        {
            case RecordTypeKind.Boolean:
                if (token is JsonTokenType.True or JsonTokenType.False)
                {
                    return token == JsonTokenType.True;
                }

                throw Expected(ref reader, bytes, path, "true or false");
            // The token is tested first because the TryGet methods throw on a token that is not a
            // number. A fraction or an out-of-range number makes them return false: 300 for a byte
            // field ends in "expected a byte".
            case RecordTypeKind.Int32 or RecordTypeKind.Int64 or RecordTypeKind.Int16
                or RecordTypeKind.Byte or RecordTypeKind.UInt32 or RecordTypeKind.UInt64:
                if (token == JsonTokenType.Number && TryReadInteger(ref reader, kind, out var integer))
                {
                    return integer;
                }

                throw Expected(ref reader, bytes, path, IntegerDescription(kind));
            case RecordTypeKind.Single:
                return (float)ReadFloating(ref reader, bytes, path);
            case RecordTypeKind.Double:
                return ReadFloating(ref reader, bytes, path);
            case RecordTypeKind.String:
                if (token == JsonTokenType.Null)
                {
                    return null;
                }

                if (token == JsonTokenType.String)
                {
                    return reader.GetString();
                }

                throw Expected(ref reader, bytes, path, "a string");
            case RecordTypeKind.Enum:
                return ReadEnum(ref reader, bytes, type, path);
            case RecordTypeKind.DateTime:
                // RoundtripKind keeps the kind the text states: a final Z gives a UTC date, and no
                // suffix gives an unspecified one.
                if (token == JsonTokenType.String
                    && DateTime.TryParse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
                {
                    return date;
                }

                throw Expected(ref reader, bytes, path, "a date and time text (ISO 8601)");
            case RecordTypeKind.Nullable:
                return token == JsonTokenType.Null ? null : ReadValue(ref reader, bytes, RecordTypes.InnerType(type, kind), path);
            case RecordTypeKind.Array:
            case RecordTypeKind.List:
                return ReadSequence(ref reader, bytes, type, kind, path);
            case RecordTypeKind.Record:
                return ReadRecord(ref reader, bytes, type, path);
            default:
                throw new NotSupportedException("RecordJson cannot read '" + path + "' of type " + type + ".");
        }
    }

    private static double ReadFloating(ref Utf8JsonReader reader, byte[] bytes, string path)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var number))
        {
            return number;
        }

        // These three texts are what the writer emits for values JSON numbers cannot hold. The
        // match is exact, so "nan" or a quoted "1.5" is rejected.
        if (reader.TokenType == JsonTokenType.String)
        {
            switch (reader.GetString())
            {
                case "NaN":
                    return double.NaN;
                case "Infinity":
                    return double.PositiveInfinity;
                case "-Infinity":
                    return double.NegativeInfinity;
            }
        }

        throw Expected(ref reader, bytes, path, "a number");
    }

    private static object ReadEnum(ref Utf8JsonReader reader, byte[] bytes, Type type, string path)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // An enum over ulong can hold values above the long range, so it needs the unsigned
            // read. Enum.ToObject does not require a named value, so a number without a name in
            // the enum is kept.
            if (Enum.GetUnderlyingType(type) == typeof(ulong))
            {
                if (reader.TryGetUInt64(out var unsigned))
                {
                    return Enum.ToObject(type, unsigned);
                }
            }
            else if (reader.TryGetInt64(out var signed))
            {
                return Enum.ToObject(type, signed);
            }
        }

        throw Expected(ref reader, bytes, path, "an integer value of " + type.Name);
    }

    private static object? ReadSequence(ref Utf8JsonReader reader, byte[] bytes, Type type, RecordTypeKind kind, string path)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw Expected(ref reader, bytes, path, "an array");
        }

        var elementType = RecordTypes.InnerType(type, kind);
        // A list is made as the field's own List type; an array is filled from the elements once their count
        // is known. Neither builds a generic type at run time, so the ahead-of-time compiled game reads the same.
        var list = kind == RecordTypeKind.List ? CreateList(type) : new List<object?>();
        while (true)
        {
            // The result can be ignored: the whole text is in one buffer, so text that stops early
            // makes Read throw instead of returning false, and the loop cannot run on.
            reader.Read();
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                break;
            }

            list.Add(ReadValue(ref reader, bytes, elementType, path + "[" + list.Count + "]"));
        }

        if (kind == RecordTypeKind.List)
        {
            return list;
        }

        // The length comes from the elements read, so [] gives an empty array, not null.
        var array = Array.CreateInstanceFromArrayType(type, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            array.SetValue(list[i], i);
        }

        return array;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = RecordTypes.KeptWhole)]
    private static IList CreateList(Type listType) => (IList)Activator.CreateInstance(listType)!;

    /// <summary>
    /// nonPublic lets a record keep its parameterless constructor private. Running that constructor
    /// is what gives members missing from the text their initial values.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = RecordTypes.KeptWhole)]
    private static object CreateRecord(Type type) => Activator.CreateInstance(type, nonPublic: true)!;

    private static object? ReadRecord(ref Utf8JsonReader reader, byte[] bytes, Type type, string path)
    {
        if (reader.TokenType == JsonTokenType.Null && !type.IsValueType)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw Expected(ref reader, bytes, path, "an object");
        }

        var layout = RecordLayout.For(type);
        // For a struct this is a box that must stay typed as object: SetValue changes the box in
        // place, while setting fields on an unboxed copy would lose the values.
        var record = CreateRecord(type);
        while (true)
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }

            var name = reader.GetString()!;
            reader.Read();
            // A name that occurs twice is read twice, and the later value replaces the earlier
            // one.
            if (layout.TryGetMember(name, out var member))
            {
                member.Field.SetValue(record, ReadValue(ref reader, bytes, member.FieldType, path + "." + name));
            }
            else
            {
                // Skip moves from an opening brace or bracket to its closing one and stays put on
                // a scalar. Without it, the members of an unknown nested object would be taken for
                // members of this record.
                reader.Skip();
            }
        }

        // Runs once the whole object has been read, so the hook sees the final field values.
        // Nested records have already run their own hooks, because they were read as field values.
        if (record is IRecordSerializationHooks hooks)
        {
            hooks.AfterRecordRead();
        }

        return record;
    }

    /// <summary>The number token as the integer type of <paramref name="kind"/>; false when it does not fit.</summary>
    private static bool TryReadInteger(ref Utf8JsonReader reader, RecordTypeKind kind, out object integer)
    {
        bool fits;
        switch (kind)
        {
            // Each case boxes its own type, since unboxing and adding to a typed list accept no
            // wider or narrower integer.
            case RecordTypeKind.Int32: fits = reader.TryGetInt32(out var int32); integer = int32; break;
            case RecordTypeKind.Int64: fits = reader.TryGetInt64(out var int64); integer = int64; break;
            case RecordTypeKind.Int16: fits = reader.TryGetInt16(out var int16); integer = int16; break;
            case RecordTypeKind.Byte: fits = reader.TryGetByte(out var b); integer = b; break;
            case RecordTypeKind.UInt32: fits = reader.TryGetUInt32(out var uint32); integer = uint32; break;
            default: fits = reader.TryGetUInt64(out var uint64); integer = uint64; break;
        }

        return fits;
    }

    private static string IntegerDescription(RecordTypeKind kind) => kind switch
    {
        RecordTypeKind.Int32 => "a 32-bit integer",
        RecordTypeKind.Int64 => "a 64-bit integer",
        RecordTypeKind.Int16 => "a 16-bit integer",
        RecordTypeKind.Byte => "a byte",
        RecordTypeKind.UInt32 => "an unsigned 32-bit integer",
        _ => "an unsigned 64-bit integer",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so the caller's throw shows the compiler that
    /// the branch ends. The place reported is the start of the offending token.
    /// </summary>
    private static FormatException Expected(ref Utf8JsonReader reader, byte[] bytes, string path, string what) =>
        Malformed(bytes, reader.TokenStartIndex, "expected " + what + " for '" + path + "', found " + Describe(reader.TokenType));

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number that does not fit",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    private static FormatException Malformed(byte[] bytes, long offset, string message)
    {
        var line = 1;
        var column = 1;
        var end = Math.Min(offset, bytes.Length);
        for (var i = 0; i < end; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }
        }

        return new FormatException("Malformed JSON at line " + line + ", position " + column + ": " + message + ".");
    }
}
