using System.Text.Json;

namespace Tossfield.Tracker.Http;

/// <summary>
/// Reads a JSON string member as well-formed text. An escape such as \ud800 that stands for half a character
/// cannot be stored as text (PostgreSQL refuses it, SQLite would keep garbage), so it is refused by name.
/// </summary>
internal static class JsonText
{
    public static string Read(JsonElement value, string where)
    {
        string text;
        try
        {
            text = value.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            throw RequestRejectedException.Malformed(where + " is not valid text (it holds half of a character)");
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                throw RequestRejectedException.Malformed(where + " is not valid text (it holds half of a character)");
            }
            else if (c == '\0')
            {
                throw RequestRejectedException.Malformed(where + " contains a NUL character");
            }
        }

        return text;
    }
}
