/*
 * Holds the steps of one send and turns them into JSON, each step writing its own object in list
 * order; an empty list gives {"ProgressList":[]}.
 */
#pragma warning disable IDE1006
using System.Text;

namespace KorvetGM;

/// <summary>The steps of one progress send.</summary>
public sealed class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = new();

    /// <summary>Compact JSON: {"ProgressList":[...]}.</summary>
    public string ToJson()
    {
        var text = new StringBuilder("{\"ProgressList\":[");
        for (var i = 0; i < ProgressList.Count; i++)
        {
            // The comma goes before every element but the first, so none trails.
            if (i > 0)
            {
                text.Append(',');
            }

            ProgressList[i].Write(text);
        }

        return text.Append("]}").ToString();
    }
}
