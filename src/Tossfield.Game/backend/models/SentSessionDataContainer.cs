#pragma warning disable IDE1006 // the member name is the stored and sent JSON name
using System.Text;
using KorvetGM.Utils;

namespace KorvetGM.Models.UpdateSession;

/// <summary>Session records not yet accepted by the tracker, stored and sent as {"impressionDataList":[...]}.</summary>
public sealed class SentSessionDataContainer
{
    public List<SentSessionData> impressionDataList = new();

    public List<SentSessionData> SentImpressionDataList => impressionDataList;

    public string ToJson()
    {
        var text = new StringBuilder("{\"impressionDataList\":[");
        for (var n = 0; n < impressionDataList.Count; n++)
        {
            if (n > 0)
            {
                text.Append(',');
            }

            impressionDataList[n].Write(text);
        }

        return text.Append("]}").ToString();
    }

    /// <summary>Reads stored text; false (and an empty list) when the text is not such an object.</summary>
    public static bool TryParse(string? json, out SentSessionDataContainer container)
    {
        container = new SentSessionDataContainer();
        if (Json.Deserialize(json) is not Dictionary<string, object?> map)
        {
            return false;
        }

        if (!map.TryGetValue("impressionDataList", out var listValue))
        {
            return true; // "{}" is an empty list
        }

        if (listValue is not List<object?> list)
        {
            return false;
        }

        foreach (var item in list)
        {
            if (item is not Dictionary<string, object?> record)
            {
                return false;
            }

            container.impressionDataList.Add(SentSessionData.Read(record));
        }

        return true;
    }
}
