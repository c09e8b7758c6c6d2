/*
 * Turns the impression list into JSON text by letting each entry write itself in list order; an
 * empty list gives {"impressionDataList":[]}.
 */
#pragma warning disable IDE1006 // the member name is the stored JSON name
using System.Text;

namespace KorvetGM.Models.UpdateSession;

/// <summary>The impressions of one reporting period, stored as {"impressionDataList":[...]}.</summary>
public sealed class ImpressionDataContainer
{
    public List<ImpressionData> impressionDataList = new();

    public string ToJson()
    {
        // The key is spelled out by hand here, so renaming the field does not change the stored
        // text.
        var text = new StringBuilder("{\"impressionDataList\":[");
        for (var i = 0; i < impressionDataList.Count; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            impressionDataList[i].Write(text);
        }

        return text.Append("]}").ToString();
    }
}
