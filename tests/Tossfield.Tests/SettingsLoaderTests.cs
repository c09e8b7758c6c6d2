/*
 * Checks how settings are parsed, layered and rejected. SettingsLoader.Parse is given raw JSON to
 * test its messages, Load is given options plus a lookup function in place of the real
 * environment, and Program.Run shows how a missing file surfaces as an exit code.
 */
using Tossfield.DataFiles;
using Xunit;

namespace Tossfield.Tests;

public class SettingsLoaderTests
{
    /// <summary>
    /// The last case differs from the real field trackerUrl in letter case alone, so names must
    /// match exactly and unknown ones are refused rather than ignored.
    /// </summary>
    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("[]", "must hold a JSON object")]
    [InlineData("{\"gameId\": \"one\"}", "field 'gameId': must be a whole number")]
    [InlineData("{\"forceOffline\": 1}", "field 'forceOffline': must be true or false")]
    [InlineData("{\"gameOverLayout\": \"wide\"}", "field 'gameOverLayout'")]
    [InlineData("{\"trackerURL\": \"x\"}", "field 'trackerURL': is not a known field")]
    public void MalformedFileNamesFileAndField(string json, string expected)
    {
        var e = Assert.Throws<DataFileException>(() => SettingsLoader.Parse(json, "my.json"));
        Assert.Contains("my.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void EnvironmentThenFlagOverrideTheFile()
    {
        var dir = Directory.CreateTempSubdirectory("tf-settings").FullName;
        var file = Path.Combine(dir, "s.json");
        File.WriteAllText(file, "{\"trackerUrl\":\"http://127.0.0.1:1\",\"gameId\":1,\"secretKey\":\"a\"}");
        var env = new Dictionary<string, string> { ["TOSSFIELD_GAME_ID"] = "9", ["TOSSFIELD_SECRET_KEY"] = "b", ["TOSSFIELD_TRACKER_URL"] = "http://127.0.0.1:2" };
        // Each layer wins over the one before: the URL port goes from 1 in the file to 2 in the
        // environment to 3 from the flag, while the game id (1 to 9) and the secret (a to b) stop
        // at the environment.
        var s = SettingsLoader.Load(new ProgramOptions { SettingsFile = file, TrackerUrl = "http://127.0.0.1:3" }, k => env.GetValueOrDefault(k));
        Assert.Equal(9, s.GameId);
        Assert.Equal("b", s.SecretKey);
        Assert.Equal("http://127.0.0.1:3", s.TrackerUrl);
        // The text form must not reveal the secret. The secret is the single letter b here, so any
        // lowercase b left in the text fails the test.
        Assert.DoesNotContain("b", s.ToString().Replace("(offline)", string.Empty).Replace("tracker", string.Empty), StringComparison.Ordinal);
    }

    [Fact]
    public void BadEnvironmentGameIdIsAClearError()
    {
        // Null from the lookup stands for a variable that is not set, so the game id is the one
        // value supplied.
        var e = Assert.Throws<SettingsException>(() =>
            SettingsLoader.Load(new ProgramOptions(), k => k == "TOSSFIELD_GAME_ID" ? "x" : null));
        Assert.Contains("TOSSFIELD_GAME_ID", e.Message);
    }

    [Fact]
    public void MissingSettingsFileExitsWithTwo()
    {
        var err = new StringWriter();
        var code = Program.Run(new[] { "--headless", "--settings", "/nonexistent/s.json", "--data-dir", Directory.CreateTempSubdirectory("tf").FullName }, new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains("/nonexistent/s.json", err.ToString());
    }
}
