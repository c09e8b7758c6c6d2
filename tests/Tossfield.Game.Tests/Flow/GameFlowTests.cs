/*
 * Runs the game from start-up to game over and into the next level through GameHarness, and checks
 * what the player sees and what is saved. A test usually starts a harness, optionally prepares
 * PlayerData, skips the drag hint, starts the run and waits with RunUntil, whose limit and label
 * describe the wait that failed. LeaveGameOverPanel then begins the next cycle. The last tests
 * work on single controllers inside a started game.
 */
using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Flow;

public sealed class GameFlowTests
{
    /// <summary>
    /// The rows fit a list of 20 levels that wraps: player level 42 gives (42 - 1) % 20 = 1, the
    /// second entry, "02".
    /// </summary>
    [Theory]
    [InlineData(1, "01")]
    [InlineData(3, "03")]
    [InlineData(5, "05")]
    [InlineData(15, "15")]
    [InlineData(20, "20")]
    [InlineData(21, "01")]
    [InlineData(42, "02")]
    public void The_level_list_is_played_in_order_and_starts_over(int playerLevel, string expected)
    {
        using var game = GameHarness.Start();
        Assert.Equal("Level_" + expected, InGameController.Instance!.GetLevelToLoad(playerLevel).Name);
    }

    [Fact]
    public void Start_up_waits_behind_the_loading_panel_then_builds_the_first_level_under_a_crossfade()
    {
        using var game = GameHarness.Start();
        Assert.Equal(GameContentTypes.LoadingPanel, game.ActivePanel);

        game.RunUntil(() => GameController.Instance!.IsInitialized, 30f, "backend initialized");
        // The overlay must already be up when initialization ends, so that the level is built out
        // of sight.
        Assert.True(game.CrossfadeVisible);
        game.RunUntil(() => game.CurrentLevelName != null, 5f, "level built");

        Assert.Equal("Level_01", game.CurrentLevelName);
        // Only once the overlay is gone are the panel, the hint and its text checked, as the
        // player would first see them.
        game.RunUntil(() => !game.CrossfadeVisible, 5f, "crossfade uncovered");
        Assert.Equal(GameContentTypes.InGamePanel, game.ActivePanel);
        Assert.Equal(TutorialType.Tap, game.ActiveTutorial);
        Assert.Contains("TAP TO START", game.VisibleTexts());
    }

    [Fact]
    public void A_won_level_advances_and_the_next_cycle_builds_the_next_level()
    {
        using var game = GameHarness.Start();
        // Without this the drag hint would slow the run down and wait for a drag.
        game.SkipDragTutorial();
        game.StartRun();

        game.RunUntil(() => game.ActivePanel == GameContentTypes.GameOverPanel, 60f, "game over panel");
        Assert.True(game.GameOverSuccess);
        Assert.InRange(game.GameOverEarnedCoin, 100, 199);
        game.LeaveGameOverPanel();

        game.RunUntil(() => game.CurrentLevelName == "Level_02", 10f, "next level");
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        Assert.True(PlayerData.Instance.FirstLevelCompleted);
        // One level object left means that the won level was removed when the next was built.
        Assert.Equal(1, game.LevelObjectCount);
    }

    [Fact]
    public void A_failed_level_is_replayed_and_still_marks_the_first_level_completed_once()
    {
        // Starting at player level 2 picks a level that a straight run loses.
        using var game = GameHarness.Start(prepare: () => PlayerData.Instance.PlayerLevel = 2);
        var reports = 0;
        game.FirstLevelCompletedReported += () => reports++;
        game.SkipDragTutorial();
        game.StartRun();

        // Level 02 needs a steer onto the right wall to cross its gap; running straight falls in.
        var deaths = 0;
        PlayerMovementController.PlayerDead += () => deaths++;
        game.RunUntil(() => game.ActivePanel == GameContentTypes.GameOverPanel, 60f, "game over panel");
        Assert.Equal(1, deaths);
        Assert.False(game.GameOverSuccess);
        game.LeaveGameOverPanel();
        // Waiting for a level name alone could be met by the level just lost; the in-game panel
        // shows that the new cycle has begun.
        game.RunUntil(() => game.CurrentLevelName != null && game.ActivePanel == GameContentTypes.InGamePanel, 10f, "replay");

        Assert.Equal("Level_02", game.CurrentLevelName);
        // A loss keeps the player level at 2, yet the first-level flag is set all the same.
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
        Assert.True(PlayerData.Instance.FirstLevelCompleted);

        game.StartRun();
        game.RunUntil(() => game.ActivePanel == GameContentTypes.GameOverPanel, 60f, "second game over");
        game.LeaveGameOverPanel();
        // A further second gives a wrong second report time to arrive before the count is checked.
        game.StepSeconds(1f);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void Once_an_upgrade_is_affordable_every_level_opens_with_the_upgrade_popup()
    {
        // The balance is set before the game is up, so the popup is due at the first level.
        using var game = GameHarness.Start(prepare: () => PlayerData.Instance.CurrencyAmount = 100000);
        game.SkipDragTutorial();

        game.RunUntilPlayable();
        Assert.Equal(GameContentTypes.UpgradePopup, game.ActivePopup);
        Assert.Null(game.ActiveTutorial);
        Assert.True(PlayerData.Instance.UpgradePopupShown);

        // With the money gone, the tap closes the popup and starts the run.
        PlayerData.Instance.CurrencyAmount = 0;
        game.Tap(game.ScreenCentre);
        game.Step();
        Assert.Null(game.ActivePopup);
        Assert.True(game.Character!.MoveEnabled);

        game.RunUntil(() => game.ActivePanel == GameContentTypes.GameOverPanel, 60f, "game over panel");
        // Far below zero, so that the coins earned in the level cannot make an upgrade affordable
        // again. The popup must then come from having been shown before, not from the balance.
        PlayerData.Instance.CurrencyAmount = -1000;
        game.LeaveGameOverPanel();
        game.RunUntilPlayable();
        Assert.Equal(GameContentTypes.UpgradePopup, game.ActivePopup);
    }

    [Fact]
    public void Pausing_saves_changed_stats_and_resuming_does_not()
    {
        using var game = GameHarness.Start();
        game.RunUntil(() => GameController.Instance!.IsInitialized, 30f, "initialized");
        PlayerData.Instance.CurrencyAmount += 25;
        Assert.True(game.CoinStatDirty);

        // The argument false means resuming, which must leave the changed stat unsaved.
        game.Pause(false);
        Assert.True(game.CoinStatDirty);

        game.Pause(true);
        Assert.False(game.CoinStatDirty);

        PlayerData.Instance.CurrencyAmount += 5;
        // Quitting saves as well: the 5 coins added after the pause are no longer dirty.
        game.Quit();
        Assert.False(game.CoinStatDirty);
    }

    [Fact]
    public void Setting_initialized_to_its_current_value_raises_nothing()
    {
        using var game = GameHarness.Start();
        var raised = new List<bool>();
        GameController.Initialized += raised.Add;
        var controller = GameController.Instance!;

        // The game has only just started and is not initialized, so this first assignment changes
        // nothing. Of the three, only the step from false to true may raise the event.
        controller.IsInitialized = false;
        controller.IsInitialized = true;
        controller.IsInitialized = true;

        Assert.Equal(new[] { true }, raised);
    }

    [Fact]
    public void Uncovering_an_already_clear_overlay_finishes_at_once()
    {
        using var game = GameHarness.Start();
        var fade = CrossfadeBehaviour.Instance!;
        // At alpha 0 there is nothing left to fade. The object is made active next so that its
        // being inactive at the end proves that the overlay closed itself.
        fade.Image.Color = fade.Image.Color.WithAlpha(0f);
        fade.SceneObject.SetActive(true);
        var called = false;

        fade.EndTransition(() => called = true);
        game.Step();

        Assert.True(called);
        Assert.False(fade.SceneObject.ActiveSelf);
    }
}
