/*
 * Turns the conversion data JSON into an Attribution that carries the raw text next to the values
 * picked out of it. Read parses the text, insists on an object at the root and asks Text for one
 * member after another. Text answers null for a member that is missing, not a string or empty, so
 * such a member is left out of the result, while a string that JsonText refuses fails the whole
 * request.
 */
using System.Text.Json;
using Tossfield.Tracker.Storage;

namespace Tossfield.Tracker.Http;

/// <summary>
/// Takes the referral values out of the attribution service's conversion data: the media source
/// (or "Organic" for an organic install), the campaign, the ad set and the ad.
/// </summary>
internal static class AttributionReader
{
    public static Attribution Read(string conversionData)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(conversionData, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw RequestRejectedException.Malformed("field \"conversionData\" is not valid JSON: " + e.Message);
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw RequestRejectedException.Malformed("field \"conversionData\" must be a JSON object");
            }

            string? source = Text(root, "media_source");
            // A named media source wins over the status: {"af_status":"organic"} alone gives
            // "Organic", but with "media_source":"x" beside it the result is "x".
            if (source is null && string.Equals(Text(root, "af_status"), "Organic", StringComparison.OrdinalIgnoreCase))
            {
                source = "Organic";
            }

            return new Attribution(
                conversionData,
                source,
                Text(root, "campaign"),
                Text(root, "adset") ?? Text(root, "af_adset"),
                Text(root, "ad") ?? Text(root, "af_ad"));
        }
    }

    private static string? Text(JsonElement root, string member) =>
        root.TryGetProperty(member, out JsonElement value) && value.ValueKind == JsonValueKind.String && JsonText.Read(value, "conversionData." + member) is { Length: > 0 } text
            ? text
            : null;
}
