/*
 * Turns the session data text into a list of session records, in the order the client sent them.
 * Parse walks from the root object to the "impressionDataList" array and checks every record
 * completely before adding it, so one bad record refuses the whole batch with a message that gives
 * its position. The rules here cover form only; whether a key belongs to the sending player is
 * checked by the endpoint that calls Parse.
 */
using System.Text.Json;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Http;

/// <summary>Reads the "sessionData" field: an object whose "impressionDataList" holds records with "k", "d" and "i".</summary>
internal static class SessionDataParser
{
    /// <summary>
    /// The endpoint that confirms keys applies this same limit, so a key accepted here is not too
    /// long to be confirmed later.
    /// </summary>
    public const int MaxKeyLength = 128;
    public const int MaxImpressionLength = 64 * 1024;

    public static IReadOnlyList<SessionRecord> Parse(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw RequestRejectedException.Malformed("field \"sessionData\" is not valid JSON: " + e.Message);
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            // TryGetProperty throws on an element that is not an object, so the kind has to be
            // tested first, here and for each record below.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw RequestRejectedException.Malformed("field \"sessionData\" must be a JSON object");
            }

            if (!root.TryGetProperty("impressionDataList", out JsonElement list))
            {
                // An empty container is written as "{}".
                return [];
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                throw RequestRejectedException.Malformed("sessionData.impressionDataList must be an array");
            }

            var records = new List<SessionRecord>(list.GetArrayLength());
            int index = 0;
            foreach (JsonElement item in list.EnumerateArray())
            {
                string where = "sessionData.impressionDataList[" + index + "]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw RequestRejectedException.Malformed(where + " must be an object");
                }

                string key = item.TryGetProperty("k", out JsonElement k) && k.ValueKind == JsonValueKind.String
                    ? JsonText.Read(k, where + ".k")
                    : throw RequestRejectedException.Malformed(where + ".k must be a string");
                // Commas are refused because the confirming endpoint receives its keys as one list
                // split at commas: a key "7_1,2" would arrive there as "7_1" and "2".
                if (key.Length == 0 || key.Length > MaxKeyLength || key.Contains(','))
                {
                    throw RequestRejectedException.Malformed(where + ".k must be 1 to " + MaxKeyLength + " characters without commas");
                }

                // A missing duration is refused as well; there is no default.
                if (!item.TryGetProperty("d", out JsonElement d) || d.ValueKind != JsonValueKind.Number
                    || !d.TryGetInt32(out int duration) || duration < 0)
                {
                    throw RequestRejectedException.Malformed(where + ".d must be a non-negative 32-bit integer");
                }

                // Unlike "k" and "d", the impressions may be left out, which is stored as empty
                // text. A member that is present must be a string, so an explicit null is refused.
                string impressions = "";
                if (item.TryGetProperty("i", out JsonElement i))
                {
                    impressions = i.ValueKind == JsonValueKind.String
                        ? JsonText.Read(i, where + ".i")
                        : throw RequestRejectedException.Malformed(where + ".i must be a string");
                }

                if (impressions.Length > MaxImpressionLength)
                {
                    throw RequestRejectedException.Malformed(where + ".i is longer than " + MaxImpressionLength + " characters");
                }

                records.Add(new SessionRecord(key, duration, impressions));
                index++;
            }

            return records;
        }
    }
}
