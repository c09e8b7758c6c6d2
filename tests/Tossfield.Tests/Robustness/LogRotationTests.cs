using Xunit;

namespace Tossfield.Tests.Robustness;

/// <summary>The program's log keeps a fixed number of capped files however much is written, across restarts too.</summary>
public sealed class LogRotationTests : IDisposable
{
    private const long Cap = 16 * 1024;
    private readonly string _folder = Directory.CreateTempSubdirectory("tossfield-logs-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_long_run_and_restarts_stay_within_the_kept_files_and_their_cap()
    {
        var path = Path.Combine(_folder, "tossfield.log");
        var line = new string('x', 100);
        var written = 0;
        for (var run = 0; run < 3; run++)
        {
            using var log = new RotatingLogWriter(path, maxBytes: Cap, keep: 3);
            for (var i = 0; i < 2000; i++)
            {
                // Slower than the writer drains, so the bounded queue drops nothing.
                log.WriteLine(written++ + " " + line);
                if (i % 200 == 199)
                {
                    Thread.Sleep(5);
                }
            }
        }

        var files = Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "tossfield.1.log", "tossfield.2.log", "tossfield.log" }, files);
        foreach (var file in files)
        {
            // A file is rotated once it reaches the cap, so it holds at most the cap plus one line.
            Assert.True(new FileInfo(Path.Combine(_folder, file!)).Length <= Cap + line.Length + 16, file + " is over its cap");
        }

        var newest = File.ReadAllLines(path);
        Assert.StartsWith((written - 1) + " ", newest[^1], StringComparison.Ordinal);
        var previous = File.ReadAllLines(Path.Combine(_folder, "tossfield.1.log"));
        Assert.Equal(long.Parse(previous[^1].Split(' ')[0]) + 1, long.Parse(newest[0].Split(' ')[0]));
    }
}
