/*
 * Checks that the league table shipped with the game loads with sensible gains, and that a bad one
 * is refused with a DataFileException whose message names the file and the problem.
 */
using CpiTemplate;
using Tossfield.DataFiles;
using Xunit;

namespace Tossfield.Game.Tests.Leaderboard;

public sealed class LeagueTableTests
{
    [Fact]
    public void The_shipped_league_table_reads()
    {
        var leagues = LeagueTable.Reader.LoadDefault();

        Assert.True(leagues.Length >= 2);
        // A gain of at least 1 makes sure that the player moves up after a game, and the smallest
        // gain may not exceed the largest.
        Assert.All(leagues, l => Assert.InRange(l.MINProgressAmount, 1, l.MAXProgressAmount));
    }

    /// <summary>
    /// Two cases hold more than one mistake. The one with "players" also lacks playerCount, yet the
    /// unknown field must be named; the one with version 2 also has an empty list, yet the version
    /// must be reported.
    /// </summary>
    [Theory]
    [InlineData("{ \"formatVersion\": 1, \"leagues\": [] }", "field 'leagues': is empty")]
    [InlineData("{ \"formatVersion\": 1, \"leagues\": [ { \"name\": \"A\", \"playerCount\": 1, \"minProgress\": 1, \"maxProgress\": 2 } ] }", "field 'leagues[0].playerCount': is 1")]
    [InlineData("{ \"formatVersion\": 1, \"leagues\": [ { \"name\": \"A\", \"playerCount\": 10, \"minProgress\": 5, \"maxProgress\": 2 } ] }", "field 'leagues[0].maxProgress'")]
    [InlineData("{ \"formatVersion\": 1, \"leagues\": [ { \"name\": \"\", \"playerCount\": 10, \"minProgress\": 1, \"maxProgress\": 2 } ] }", "field 'leagues[0].name'")]
    [InlineData("{ \"formatVersion\": 1, \"leagues\": [ { \"name\": \"A\", \"players\": 10, \"minProgress\": 1, \"maxProgress\": 2 } ] }", "field 'leagues[0].players': is not a known field")]
    [InlineData("{ \"formatVersion\": 2, \"leagues\": [] }", "newer than this game reads")]
    [InlineData("{ \"formatVersion\": 1, ", "is not valid JSON")]
    public void A_bad_league_file_names_the_file_and_field(string text, string expected)
    {
        var error = Assert.Throws<DataFileException>(() => LeagueTable.Reader.Parse(text, "leagues.json"));

        // The prefix is the file name given to Parse, which reads the text it is handed.
        Assert.StartsWith("leagues.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }
}
