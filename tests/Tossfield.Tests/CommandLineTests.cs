/*
 * Checks how command-line words become options, mostly by calling CommandLine.Parse directly. Bad
 * input must throw a CommandLineException whose message names the offending word or flag, while
 * good input is compared with the parsed properties. The last test goes through Program.Run
 * instead, to see that a parse failure reaches the caller as an exit code and a message.
 */
using Xunit;

namespace Tossfield.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Some cases depend on context: '--levels' is unknown without the balance command, and in
    /// '--data-dir --headless' the second flag is not taken as the value of the first.
    /// </summary>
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
    [InlineData("--data-dir --headless", "The flag '--data-dir' needs a value")]
    [InlineData("--headless true", "Unknown flag 'true'")]
    [InlineData("--levels 1-3", "Unknown flag '--levels'")]
    [InlineData("balance --runs 0", "--runs needs a whole number")]
    [InlineData("validate-levels --bogus", "Unknown flag '--bogus'")]
    [InlineData("--record a --replay b", "cannot be combined")]
    [InlineData("@args.txt", "Unknown command '@args.txt'")]
    public void BadFlagsNameTheFlag(string line, string expected)
    {
        // Splitting at spaces makes each word its own argument, so '--headless true' arrives as
        // two, and the switch leaves 'true' behind to be rejected as unknown.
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
    public void AbsentFlagsKeepTheirDefaultsAndCommandsTakeTheirOwnFlags()
    {
        var play = CommandLine.Parse(Array.Empty<string>());
        // DtGiven and SizeGiven are false here although Dt, Width and Height hold usable defaults,
        // so a caller can tell a default from a value that was typed.
        Assert.Equal((ProgramCommand.Play, false, false, false, false, false), (play.Command, play.Headless, play.DtGiven, play.SizeGiven, play.Autoplay, play.DebugLog));
        Assert.Equal((1f / 60f, 0, 540, 1170), (play.Dt, play.Frames, play.Width, play.Height));

        var balance = CommandLine.Parse("balance --levels 2-4 --runs 3 --out o --seed 5".Split(' '));
        // Headless is expected to be true although the flag was not passed: the balance command
        // sets it by itself.
        Assert.Equal((ProgramCommand.Balance, true, "2-4", 3, "o", 5), (balance.Command, balance.Headless, balance.BalanceLevels, balance.BalanceRuns, balance.BalanceOutput, balance.Seed));
        Assert.Equal(("1-20", 20, false), (CommandLine.Parse(new[] { "balance" }).BalanceLevels, CommandLine.Parse(new[] { "balance" }).BalanceRuns, CommandLine.Parse(new[] { "balance" }).SharpBalancePlayer));
        Assert.True(CommandLine.Parse("balance --sharp-player".Split(' ')).SharpBalancePlayer);

        var check = CommandLine.Parse("validate-levels --folder lv".Split(' '));
        Assert.Equal((ProgramCommand.ValidateLevels, "lv"), (check.Command, check.LevelsFolder));

        var help = CommandLine.Parse("balance --help".Split(' '));
        // Help takes over the command even when it comes second, and the command named before it
        // is kept as the topic.
        Assert.Equal((ProgramCommand.Help, "balance"), (help.Command, help.HelpTopic));
        Assert.Contains("--runs", CommandLine.HelpText("balance"));
    }

    [Fact]
    public void HelpListsTheFlagsThisBuildAccepts()
    {
        var help = CommandLine.HelpText();
        foreach (var flag in new[] { "--data-dir", "--settings", "--headless", "--dt", "--frames", "--screenshot", "--seed", "--debug-log", "--width", "--height", "validate-levels", "balance", "TOSSFIELD_TRACKER_URL" })
        {
            Assert.Contains(flag, help);
        }

        // The flags come from CommandLine itself, so this loop follows the build: a flag listed
        // there as unavailable must not appear in the help, and an empty list checks nothing.
        foreach (var flag in CommandLine.UnavailableFlags)
        {
            Assert.DoesNotContain(flag, help);
        }
    }

    [Fact]
    public void RunReturnsTwoWithAMessageForABadFlag()
    {
        var err = new StringWriter();
        // Run must turn the parse exception into exit code 2 and write its text to the error
        // writer, not let it escape.
        Assert.Equal(2, Program.Run(new[] { "--frames" }, new StringWriter(), err));
        Assert.Contains("--frames", err.ToString());
    }
}
