/*
 * Walks an object graph, writes it as UTF-8 JSON into a growing buffer and returns that as a
 * string. Write starts with the runtime type of the root; below it WriteValue goes by the declared
 * type of each field or element, so an object of a derived class is written with the members of
 * the declared one, which is the type the reader creates. WriteRecord and the sequence branch call
 * WriteValue again, passing on the depth and a path for error messages.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tossfield.Engine;

/// <summary>Writes values as compact JSON for <see cref="RecordJson"/>.</summary>
internal static class RecordJsonWriter
{
    private const int MaxDepth = 64;

    private static readonly JsonWriterOptions Options = new()
    {
        Indented = false,

        // Records are stored and posted as data, never embedded in HTML, so only what JSON requires is escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer holds back output until it is flushed, which disposal does, so the buffer may
        // be read only after this block ends.
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            if (value == null)
            {
                writer.WriteNullValue();
            }
            else
            {
                WriteValue(writer, value, value.GetType(), 0, value.GetType().Name);
            }
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, Type type, int depth, string path)
    {
        if (value == null)
        {
            writer.WriteNullValue();
            return;
        }

        // Turns a cycle into an error rather than endless recursion: a node that refers to itself
        // fails at depth 65, while depth 64 is still written. The root is at depth 0, and each
        // step into a field or element adds one.
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException("The record at '" + path + "' nests deeper than " + MaxDepth + " levels (a cycle?).");
        }

        var kind = RecordTypes.KindOf(type);
        switch (kind)
        {
            case RecordTypeKind.Boolean:
                writer.WriteBooleanValue((bool)value);
                break;
            case RecordTypeKind.Int32:
                writer.WriteNumberValue((int)value);
                break;
            case RecordTypeKind.Int64:
                writer.WriteNumberValue((long)value);
                break;
            case RecordTypeKind.Int16:
                writer.WriteNumberValue((short)value);
                break;
            case RecordTypeKind.Byte:
                writer.WriteNumberValue((byte)value);
                break;
            case RecordTypeKind.UInt32:
                writer.WriteNumberValue((uint)value);
                break;
            case RecordTypeKind.UInt64:
                writer.WriteNumberValue((ulong)value);
                break;
            case RecordTypeKind.Single:
                var single = (float)value;
                if (float.IsFinite(single))
                {
                    // The writer emits the shortest text that reads back to the same float.
                    writer.WriteNumberValue(single);
                }
                else
                {
                    // WriteNumberValue throws on NaN and the infinities; the invariant culture
                    // gives the exact texts ReadFloating looks for.
                    writer.WriteStringValue(single.ToString(CultureInfo.InvariantCulture));
                }

                break;
            case RecordTypeKind.Double:
                var number = (double)value;
                if (double.IsFinite(number))
                {
                    writer.WriteNumberValue(number);
                }
                else
                {
                    writer.WriteStringValue(number.ToString(CultureInfo.InvariantCulture));
                }

                break;
            case RecordTypeKind.String:
                writer.WriteStringValue((string)value);
                break;
            case RecordTypeKind.Enum:
                WriteEnum(writer, value, type);
                break;
            case RecordTypeKind.DateTime:
                writer.WriteStringValue(((DateTime)value).ToString("O", CultureInfo.InvariantCulture));
                break;
            case RecordTypeKind.Nullable:
                // A boxed nullable is already the plain inner value, so only the type changes; the
                // depth stays because no bracket is written.
                WriteValue(writer, value, RecordTypes.InnerType(type, kind), depth, path);
                break;
            case RecordTypeKind.Array:
            case RecordTypeKind.List:
                var elementType = RecordTypes.InnerType(type, kind);
                writer.WriteStartArray();
                var index = 0;
                foreach (var element in (IEnumerable)value)
                {
                    WriteValue(writer, element, elementType, depth + 1, path + "[" + index++ + "]");
                }

                writer.WriteEndArray();
                break;
            case RecordTypeKind.Record:
                WriteRecord(writer, value, type, depth, path);
                break;
            default:
                throw new NotSupportedException("RecordJson cannot write '" + path + "' of type " + type + ".");
        }
    }

    private static void WriteEnum(Utf8JsonWriter writer, object value, Type type)
    {
        var underlying = Enum.GetUnderlyingType(type);
        // Convert.ToInt64 throws for a ulong above 9223372036854775807, so that underlying type is
        // written unsigned.
        if (underlying == typeof(ulong))
        {
            writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        }
        else
        {
            writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
    }

    private static void WriteRecord(Utf8JsonWriter writer, object value, Type type, int depth, string path)
    {
        // The hook must run before the fields are read, as it may fill them. It runs on the same
        // object, or the same box for a struct, that GetValue reads below. Nested records get
        // their hook later, when the walk reaches them, so a parent's hook can still change them.
        if (value is IRecordSerializationHooks hooks)
        {
            hooks.BeforeRecordWrite();
        }

        var layout = RecordLayout.For(type);
        writer.WriteStartObject();
        foreach (var member in layout.Members)
        {
            // The name was escaped when the layout was built, so it is not escaped again for each
            // record.
            writer.WritePropertyName(member.EncodedName);
            WriteValue(writer, member.Field.GetValue(value), member.FieldType, depth + 1, path + "." + member.Name);
        }

        writer.WriteEndObject();
    }
}
