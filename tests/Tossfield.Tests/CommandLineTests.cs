using Xunit;

namespace Tossfield.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "The flag '--frames' needs a value")]
    [InlineData("--frames x", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--dt -1", "--dt must be")]
    [InlineData("--width 10", "--width needs a whole number")]
    [InlineData("--screenshot out.jpg", "ending in .png")]
    [InlineData("--headless --screenshot a.png", "cannot be combined with --headless")]
    [InlineData("--nope", "Unknown flag '--nope'")]
    [InlineData("launch", "Unknown command 'launch'")]
    public void BadFlagsNameTheFlag(string line, string expected)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ParsesEveryValueFlag()
    {
        var o = CommandLine.Parse("--headless --dt 0.05 --frames 30 --seed 7 --width 600 --height 1300 --data-dir d --settings s.json --debug-log".Split(' '));
        Assert.True(o.Headless);
        Assert.Equal(0.05f, o.Dt);
        Assert.Equal(30, o.Frames);
        Assert.Equal(7, o.Seed);
        Assert.Equal((600, 1300), (o.Width, o.Height));
        Assert.Equal("d", o.DataDir);
        Assert.Equal("s.json", o.SettingsFile);
        Assert.True(o.DebugLog);
    }

    [Fact]
    public void HelpListsTheFlagsThisBuildAccepts()
    {
        var help = CommandLine.HelpText();
        foreach (var flag in new[] { "--data-dir", "--settings", "--headless", "--dt", "--frames", "--screenshot", "--seed", "--debug-log", "--width", "--height" })
        {
            Assert.Contains(flag, help);
        }

        foreach (var flag in CommandLine.UnavailableFlags)
        {
            Assert.DoesNotContain(flag, help);
        }
    }

    [Fact]
    public void RunReturnsTwoWithAMessageForABadFlag()
    {
        var err = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--frames" }, new StringWriter(), err));
        Assert.Contains("--frames", err.ToString());
    }
}
