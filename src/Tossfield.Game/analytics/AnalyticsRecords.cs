using System.Globalization;
using System.Text;
using KorvetGM;

namespace KorvetAnalytics;

/// <summary>
/// The world's analytics record file (in the data folder), shared by the two service stand-ins.
/// Each line: {"time":"…Z","service":"…","call":"…", and the call's own members}.
/// </summary>
public static class AnalyticsRecords
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>Waits (bounded) until every record so far is on disk; does nothing when nothing was recorded.</summary>
    public static bool Flush(TimeSpan timeout) => Statics.File?.Flush(timeout) ?? true;

    // Only a record written with no world running (a tool) takes the machine's time.
    private static SystemClock WallClock { get; } = new();

    public static AnalyticsRecordFile File => Statics.File ??= new AnalyticsRecordFile(Path.Combine(PlatformServices.DataFolder, "analytics"));

    public static void Write(string service, string call, string? name = null, string? extraName = null, object? extraValue = null)
    {
        var text = new StringBuilder();
        var now = World.HasCurrent ? World.Current.UtcClock.UtcNow : WallClock.UtcNow;
        var record = JsonObjectWriter.Begin(text)
            .String("time", now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .String("service", service)
            .String("call", call);
        if (name != null)
        {
            record = record.String("name", name);
        }

        if (extraName != null)
        {
            record = record.Value(extraName, extraValue);
        }

        record.End();
        File.Append(text.ToString());
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld : IDisposable
    {
        public AnalyticsRecordFile? File;

        public void Dispose() => File?.Dispose();
    }
}
