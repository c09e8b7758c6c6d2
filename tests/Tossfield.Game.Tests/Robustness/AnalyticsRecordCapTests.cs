/*
 * Writes four runs of 500 records into one temporary folder, with a new AnalyticsRecordFile for
 * each run, so the cap has to hold across reopening too. The folder is examined only after the
 * last run has flushed and closed its file.
 */
using KorvetAnalytics;
using Xunit;

namespace Tossfield.Game.Tests.Robustness;

/// <summary>However many runs append to it, the analytics record file keeps its kept files under their cap.</summary>
public sealed class AnalyticsRecordCapTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tossfield-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Many_runs_of_records_stay_within_the_kept_files()
    {
        const long cap = 8 * 1024;
        var last = string.Empty;
        for (var run = 0; run < 4; run++)
        {
            using var file = new AnalyticsRecordFile(_folder, maxBytes: cap);
            for (var i = 0; i < 500; i++)
            {
                // A record takes about 67 bytes with its line end, so one run writes some 33 KB,
                // about four times the cap.
                last = "{\"run\":" + run + ",\"n\":" + i + ",\"pad\":\"" + new string('y', 40) + "\"}";
                file.Append(last);
            }

            Assert.True(file.Flush(TimeSpan.FromSeconds(10)));
        }

        var files = Directory.GetFiles(_folder);
        Assert.Equal(AnalyticsRecordFile.KeptFiles, files.Length);
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= cap, f + " is over its cap"));
        // The newest record must end the current file, so making room may cost older records only.
        Assert.EndsWith(last + "\n", File.ReadAllText(Path.Combine(_folder, AnalyticsRecordFile.FileName)), StringComparison.Ordinal);
    }
}
