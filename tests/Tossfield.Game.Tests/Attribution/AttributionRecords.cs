/*
 * Reads the analytics record file back as one dictionary per JSON line, keeping the lines of one
 * service and, for events, the sendEvent calls of one name.
 */
using KorvetAnalytics;
using KorvetGM.Utils;

namespace Tossfield.Game.Tests.Attribution;

/// <summary>Reads back what the attribution and social stand-ins wrote to the analytics record file.</summary>
internal static class AttributionRecords
{
    public static List<Dictionary<string, object?>> Read(string service)
    {
        // A flush that does not finish within five seconds, or a missing file, gives an empty list
        // instead of an exception.
        if (!AnalyticsRecords.Flush(TimeSpan.FromSeconds(5)) || !File.Exists(AnalyticsRecords.File.Path))
        {
            return new List<Dictionary<string, object?>>();
        }

        return File.ReadAllLines(AnalyticsRecords.File.Path)
            .Select(line => (Dictionary<string, object?>)Json.Deserialize(line)!)
            .Where(r => (string?)r["service"] == service)
            .ToList();
    }

    public static List<Dictionary<string, object?>> Events(string name) =>
        Read(AttributionService.ServiceName).Where(r => (string?)r["call"] == "sendEvent" && (string?)r["name"] == name).ToList();
}
