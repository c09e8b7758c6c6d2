using System.Text;
using KorvetGM.Utils;

namespace KorvetGM;

/// <summary>
/// Stored form of a progress table: {"m_keys":[...],"m_values":[...]}, two parallel arrays, each value a
/// step with stepName, stepCount, stepDuration and status.
/// </summary>
internal static class ProgressTable
{
    public static string ToJson(Dictionary<string, PlayerProgress> table)
    {
        var text = new StringBuilder("{\"m_keys\":[");
        var first = true;
        foreach (var key in table.Keys)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            JsonText.String(text, key);
        }

        text.Append("],\"m_values\":[");
        first = true;
        foreach (var value in table.Values)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            value.Write(text);
        }

        return text.Append("]}").ToString();
    }

    /// <summary>Reads a stored table; false when the text is not one (arrays of different lengths included).</summary>
    public static bool TryParse(string? json, out Dictionary<string, PlayerProgress> table)
    {
        table = new Dictionary<string, PlayerProgress>();
        if (Json.Deserialize(json) is not Dictionary<string, object?> map
            || !map.TryGetValue("m_keys", out var keysValue) || keysValue is not List<object?> keys
            || !map.TryGetValue("m_values", out var valuesValue) || valuesValue is not List<object?> values
            || keys.Count != values.Count)
        {
            return false;
        }

        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] is not string key || PlayerProgress.Read(values[i]) is not { } progress)
            {
                return false;
            }

            table[key] = progress;
        }

        return true;
    }
}
