namespace Tossfield.Engine;

/// <summary>
/// Compact JSON for plain records, by declared field name. Written: public instance fields and fields
/// marked <see cref="RecordFieldAttribute"/>, base type first, in declaration order. Supported field types:
/// bool, the integer types, float, double, string, enums (written as their integer), DateTime (an ISO 8601
/// round-trip text such as "2024-05-01T10:00:00.0000000Z", keeping its kind), nullable forms of these,
/// one-dimensional arrays, List&lt;T&gt;, and nested records (classes with a parameterless constructor, or
/// structs). Floats and doubles are written as the shortest text that reads back exactly (invariant
/// culture); NaN and the infinities, which JSON numbers cannot hold, as the strings "NaN", "Infinity" and
/// "-Infinity". Reading ignores unknown members, leaves missing members at the values the constructor gave
/// them, and reports malformed or mistyped text with a <see cref="FormatException"/> giving line and position.
/// </summary>
public static class RecordJson
{
    public static string Serialize(object? record) => RecordJsonWriter.Write(record);

    public static T? Deserialize<T>(string json)
    {
        var value = Deserialize(json, typeof(T));
        return value is null ? default : (T)value;
    }

    public static object? Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return RecordJsonReader.Read(json, type);
    }
}
