using System.Globalization;
using System.Text;

namespace Tossfield.Engine;

/// <summary>
/// The fields of a form post, in the order they were added. Sent as application/x-www-form-urlencoded text.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public void AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value of the first field with that name, or null.</summary>
    public string? Get(string name)
    {
        foreach (var field in _fields)
        {
            if (field.Key == name)
            {
                return field.Value;
            }
        }

        return null;
    }

    /// <summary>The names of the fields in order.</summary>
    public string[] FieldNames()
    {
        var names = new string[_fields.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = _fields[i].Key;
        }

        return names;
    }

    public string ToUrlEncoded()
    {
        var text = new StringBuilder();
        foreach (var field in _fields)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            text.Append(Uri.EscapeDataString(field.Key)).Append('=').Append(Uri.EscapeDataString(field.Value));
        }

        return text.ToString();
    }
}
