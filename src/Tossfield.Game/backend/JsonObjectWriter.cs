/*
 * Appends straight into the caller's StringBuilder, so nothing is buffered and the text is a
 * complete object only after End. Each member method goes through Name, which places the comma and
 * the key, then hands the value to JsonText.
 */
using System.Text;

namespace KorvetGM;

/// <summary>
/// Appends one compact JSON object member by member, in the order given:
/// <c>JsonObjectWriter.Begin(text).String("k", k).Number("d", d).End();</c>
/// </summary>
internal struct JsonObjectWriter
{
    private readonly StringBuilder _text;
    /// <summary>
    /// Belongs to this struct value, and each member method returns a copy carrying it; a copy
    /// taken before the first member would omit its comma.
    /// </summary>
    private bool _hasMember;

    private JsonObjectWriter(StringBuilder text)
    {
        _text = text;
        _hasMember = false;
    }

    public static JsonObjectWriter Begin(StringBuilder text)
    {
        text.Append('{');
        return new JsonObjectWriter(text);
    }

    public JsonObjectWriter String(string name, string? value)
    {
        Name(name);
        JsonText.String(_text, value);
        return this;
    }

    public JsonObjectWriter Number(string name, long value)
    {
        Name(name);
        JsonText.Number(_text, value);
        return this;
    }

    public JsonObjectWriter Number(string name, double value)
    {
        Name(name);
        JsonText.Number(_text, value);
        return this;
    }

    public JsonObjectWriter Value(string name, object? value)
    {
        Name(name);
        JsonText.Value(_text, value);
        return this;
    }

    public readonly void End() => _text.Append('}');

    /// <summary>
    /// Must run before the value is appended. Duplicate names are not detected.
    /// </summary>
    private void Name(string name)
    {
        if (_hasMember)
        {
            _text.Append(',');
        }

        _hasMember = true;
        JsonText.String(_text, name);
        _text.Append(':');
    }
}
