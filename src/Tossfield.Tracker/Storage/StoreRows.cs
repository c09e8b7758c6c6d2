using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tossfield.Tracker.Storage;

/// <summary>How reported data becomes rows, the same for every store.</summary>
internal static class StoreRows
{
    /// <summary>A session record with what makes its row unique: its key, a hash of its content, and its place among identical ones.</summary>
    public readonly record struct SessionRow(SessionRecord Record, string ContentHash, int Occurrence);

    public static SessionRow[] SessionRows(IReadOnlyList<SessionRecord> records)
    {
        var rows = new SessionRow[records.Count];
        var seen = new Dictionary<(string Key, string Hash), int>();
        for (int i = 0; i < records.Count; i++)
        {
            SessionRecord record = records[i];
            string hash = ContentHash(record);
            int nth = seen.GetValueOrDefault((record.Key, hash)) + 1;
            seen[(record.Key, hash)] = nth;
            rows[i] = new SessionRow(record, hash, nth);
        }

        return rows;
    }

    /// <summary>
    /// Adds up steps of the same name and outcome, and orders them, so concurrent batches of one player
    /// lock the same rows in the same order.
    /// </summary>
    /// <summary>One player's added totals for a step name and outcome.</summary>
    public readonly record struct ProgressRow(string StepName, int Status, long StepCount, long StepDuration);

    public static ProgressRow[] AggregateSteps(IReadOnlyList<ProgressStep> steps)
    {
        var totals = new Dictionary<(string Name, int Status), (long Count, long Duration)>();
        foreach (ProgressStep step in steps)
        {
            (long count, long duration) = totals.GetValueOrDefault((step.StepName, step.Status));
            totals[(step.StepName, step.Status)] = (count + step.StepCount, duration + step.StepDuration);
        }

        var result = new List<ProgressRow>(totals.Count);
        foreach (((string name, int status), (long count, long duration)) in totals)
        {
            result.Add(new ProgressRow(name, status, count, duration));
        }

        result.Sort((a, b) =>
        {
            int byName = string.CompareOrdinal(a.StepName, b.StepName);
            return byName != 0 ? byName : a.Status.CompareTo(b.Status);
        });
        return [.. result];
    }

    public static string ContentHash(SessionRecord record)
    {
        string content = record.Duration.ToString(CultureInfo.InvariantCulture) + "\n" + record.ImpressionData;
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(content)));
    }
}
