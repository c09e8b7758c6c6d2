using Xunit;

namespace Tossfield.Tests.Robustness;

/// <summary>An input file that exists but cannot be read is a clear message and exit code 2, not a crash.</summary>
public sealed class UnreadableInputFileTests
{
    [Theory]
    [InlineData("--settings", "settings file /proc/self/mem: cannot be read")]
    [InlineData("--replay", "--replay: the file '/proc/self/mem' cannot be read")]
    public void A_file_that_fails_to_read_names_itself(string flag, string expected)
    {
        // Reading this file fails with an I/O error even for root, which makes it the one portable unreadable file on Linux.
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("needs /proc/self/mem");
        }

        var dataDir = Directory.CreateTempSubdirectory("tossfield-unreadable-").FullName;
        var stderr = new StringWriter();
        try
        {
            var code = Program.Run(new[] { "--headless", "--frames", "2", "--data-dir", dataDir, flag, "/proc/self/mem" }, new StringWriter(), stderr);

            Assert.Equal(2, code);
            Assert.Contains(expected, stderr.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }
}
