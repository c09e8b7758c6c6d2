/*
 * Plays one whole level through the harness and follows the money. The run ends in the game-over
 * panel, leaving that panel starts the payout, and the balance, the counter on screen and the next
 * level are then waited for in that order. The balance and the earned amount are read while the
 * panel is still open, since the payout is measured against them.
 */
using CpiTemplate;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.GameOver;

public sealed class GameOverInGameTests
{
    [Theory]
    [InlineData("plain", true)]
    [InlineData("gauge", false)]
    public void A_won_level_shows_its_result_pays_into_the_counter_and_the_next_level_loads(string layout, bool leaderboard)
    {
        using var game = GameHarness.Start(configure: o => o with { GameOverLayout = layout, Leaderboard = leaderboard });
        game.SkipDragTutorial();
        game.StartRun();
        game.RunUntil(() => game.ActivePanel == GameContentTypes.GameOverPanel, 60f, "game over panel");

        var panel = game.Scene.GameOverPanel;
        Assert.Equal(layout == "gauge", panel.AdsAvailable);
        Assert.Equal("LEVEL 1\nCOMPLETED!", panel.LevelCompleteMessage!.Value);
        var coinsBefore = PlayerData.Instance.CurrencyAmount;
        var earned = game.GameOverEarnedCoin;
        if (leaderboard)
        {
            var table = panel.LeaderboardTableElement!;
            Assert.True(table.SceneObject.ActiveSelf);
            Assert.Equal("BRONZE LEAGUE", table.LeagueIndicatorText!.Value);
            Assert.Equal("YOU", table.CompetitorsFrame!.PlayerElement!.PlayerNameText!.Value);
        }
        else
        {
            Assert.True(panel.EmojiArea!.SceneObject.ActiveSelf);
        }

        game.LeaveGameOverPanel();
        game.RunUntil(() => PlayerData.Instance.CurrencyAmount == coinsBefore + earned, 5f, "coins credited");
        var counter = panel.CurrencyElement!.SceneObject.GetComponent<CurrencyElement>()!;
        // The shown number may lag behind the balance, so it gets a wait of its own after the
        // credit.
        game.RunUntil(() => counter.ShownCoin == coinsBefore + earned, 3f, "counter counted up");

        game.RunUntil(() => game.CurrentLevelName == "Level_02", 10f, "next level");
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        if (leaderboard)
        {
            // 78 is 100 - 22 and 92 is 100 - 8, the numbers GameOverScene gives its BRONZE league.
            Assert.InRange(PlayerData.Instance.LeaderboardPosition, 78, 92);
        }
    }
}
