/*
 * Carries one session record between memory and JSON, with the longer properties forwarding to the
 * one-letter fields. Write and Read share the same three keys and must stay in step.
 */
#pragma warning disable IDE1006 // one-letter member names are the stored and sent JSON names
using System.Text;

namespace KorvetGM.Models.UpdateSession;

/// <summary>One session record: its key (player id, "_", server time in Unix seconds), foreground seconds and the impressions text.</summary>
public sealed class SentSessionData
{
    public string? k;
    public int d;
    public string? i;

    public string? Key { get => k; set => k = value; }

    public int Duration { get => d; set => d = value; }

    public string? ImpressionData { get => i; set => i = value; }

    internal void Write(StringBuilder text)
    {
        // The impressions go out as a JSON string value, not as a nested object, so a reader has
        // to parse that text a second time.
        JsonObjectWriter.Begin(text).String("k", k).Number("d", d).String("i", i).End();
    }

    internal static SentSessionData Read(Dictionary<string, object?> map)
    {
        return new SentSessionData
        {
            k = JsonValues.String(map, "k"),
            d = JsonValues.Int(map, "d"),
            i = JsonValues.String(map, "i"),
        };
    }
}
