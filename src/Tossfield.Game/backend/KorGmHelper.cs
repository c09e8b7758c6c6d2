namespace KorvetGM;

/// <summary>Reads the tracker's reply envelope.</summary>
public static class KorGmHelper
{
    public const string ServerReturnCodeKey = "ServerReturnCode";
    private static readonly KorLog Log = new("KorGmHelper", DebugLevels.Info);

    /// <summary>
    /// True when the reply is a JSON object whose "ServerReturnCode" reads as the integer 0.
    /// <paramref name="result"/> gets the object, or nothing when the text is not a JSON object.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        try
        {
            result = Utils.Json.Deserialize(response) as Dictionary<string, object?>;
            var code = -1;
            object? member = null;
            var hasMember = result != null && result.TryGetValue(ServerReturnCodeKey, out member);
            if (hasMember)
            {
                var parsed = int.TryParse(JsonValues.Text(member), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out code);
                if (parsed && code == 0)
                {
                    return true;
                }
            }

            var line = "Server Error! ServerReturnCode: " + code;
            if (hasMember)
            {
                line += " result[\"" + ServerReturnCodeKey + "\"] = " + JsonValues.Text(member);
            }

            Log.Error(line);
            return false;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            Log.Error("Response CAN NOT be parsed: " + response);
            result = null;
            return false;
        }
    }

    /// <summary>The reply's "ServerReturnCode" as an integer, or null when there is none that reads as one.</summary>
    public static int? ReturnCode(Dictionary<string, object?>? result)
    {
        if (result != null && result.TryGetValue(ServerReturnCodeKey, out var member)
            && int.TryParse(JsonValues.Text(member), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var code))
        {
            return code;
        }

        return null;
    }
}
