using System.Text;
using KorvetGM;
using KorvetGM.Utils;

namespace KorvetAnalytics;

/// <summary>
/// The attribution stand-in's files in the data folder: the install's attribution id and its conversion
/// data. Runs off the frame thread. A file that is there but not what it should be is reported and left as
/// it is, so nothing a tester put there is lost.
/// </summary>
internal static class ConversionStore
{
    internal sealed record Result(string AttributionId, string? ConversionData, string? Error);

    public static Result Load(string folder, string firstLaunchData, DateTime now, IdentitySource identity)
    {
        Directory.CreateDirectory(folder);
        var idPath = Path.Combine(folder, AttributionService.IdFileName);
        var id = File.Exists(idPath) ? File.ReadAllText(idPath, Encoding.UTF8).Trim() : string.Empty;
        if (id.Length == 0)
        {
            id = AttributionService.NewAttributionId(now, identity);
            WriteAtomically(idPath, id);
        }

        var path = Path.Combine(folder, AttributionService.ConversionFileName);
        if (!File.Exists(path))
        {
            return FirstLaunch(path, id, firstLaunchData);
        }

        var text = File.ReadAllText(path, Encoding.UTF8);
        if (Json.Deserialize(text) is not Dictionary<string, object?> map)
        {
            return new Result(id, null, "The conversion data in '" + path + "' is not a JSON object; it is left as it is.");
        }

        // What was delivered once as the first launch is a later launch from now on.
        if (map.TryGetValue("is_first_launch", out var first) && first is true)
        {
            map["is_first_launch"] = false;
            WriteAtomically(path, JsonText.Serialize(map));
        }

        return new Result(id, text, null);
    }

    private static Result FirstLaunch(string path, string id, string firstLaunchData)
    {
        Dictionary<string, object?> map;
        if (string.IsNullOrWhiteSpace(firstLaunchData))
        {
            map = new Dictionary<string, object?>
            {
                ["af_status"] = "Organic",
                ["af_message"] = "organic install",
                ["is_first_launch"] = true,
            };
        }
        else if (Json.Deserialize(firstLaunchData) is Dictionary<string, object?> supplied)
        {
            map = supplied;
            map["is_first_launch"] = true;
        }
        else
        {
            return new Result(id, null, "The first-launch conversion data of the settings is not a JSON object; no conversion data was stored.");
        }

        var text = JsonText.Serialize(map);
        map["is_first_launch"] = false;
        WriteAtomically(path, JsonText.Serialize(map));
        return new Result(id, text, null);
    }

    private static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, true);
    }
}
