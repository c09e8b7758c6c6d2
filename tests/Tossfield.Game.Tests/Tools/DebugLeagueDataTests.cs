/*
 * Starts the full game and checks that the debug text contains each league that the game over
 * panel's leaderboard holds.
 */
using CpiTemplate;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Tools;

public sealed class DebugLeagueDataTests
{
    [Fact]
    public void The_running_game_lists_its_own_leagues()
    {
        using var game = GameHarness.Start();
        var leagues = game.Scene.GameOverPanel.LeaderboardTableElement!.LeagueData;
        // Without this an empty list would skip the loop and the test would prove nothing.
        Assert.NotEmpty(leagues);
        var text = DebugOptions.Current.LeagueData;
        foreach (var league in leagues)
        {
            Assert.Contains("\nLeague Name: " + league.LeagueName + "\nTotal Competitors: " + league.PlayerCount, text, StringComparison.Ordinal);
        }
    }
}
