/*
 * Checks the game-over panel in a small world that GameOverScene builds, without starting the
 * whole game. A test picks the layout in the constructor, opens the panel with a result and an
 * amount, then steps frames of 1/60 s, so pop-ins, coins and the gauge advance only when told to.
 * Taps first wait until the button can be pressed. The outcome is read from the panel's texts and
 * scales, the player's balance and Completions, which counts the callback handed over with the
 * parameters.
 */
using System.Numerics;
using CpiTemplate;
using Game.Scripts;
using KorvetGM;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Tests.Runtime;
using Xunit;

namespace Tossfield.Game.Tests.GameOver;

/// <summary>
/// xUnit runs the tests of one collection one after another. These share static state: the scene
/// sets GameOverOptions and the preference store, and the tests write LossReason and KorLog.
/// </summary>
[Collection(RunsAloneCollection.Name)]
public sealed class GameOverPanelTests
{
    [Fact]
    public void An_earned_amount_of_minus_one_becomes_a_random_multiple_of_ten_from_1000_to_1990()
    {
        using var scene = new GameOverScene();
        var seen = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            var parameters = scene.Open(earned: GameOverPanelParams.RandomEarnedCoin);
            Assert.InRange(parameters.EarnedCoin, 1000, 1990);
            Assert.Equal(0, parameters.EarnedCoin % 10);
            Assert.Equal("+" + parameters.EarnedCoin, scene.Panel.EarnedAmountText!.Value);
            seen.Add(parameters.EarnedCoin);
            scene.Panel.Close();
        }

        // Steps of ten from 1000 to 1990 give 100 possible amounts, so more than 10 different ones
        // in 40 openings rules out a fixed or barely varying value.
        Assert.True(seen.Count > 10);
    }

    [Fact]
    public void A_win_shows_the_level_with_the_victory_emoji_and_its_turning_halo_and_a_loss_shows_try_again()
    {
        using var scene = new GameOverScene();
        scene.Player.PlayerLevel = 7;

        scene.Open(success: true);
        Assert.Equal("LEVEL 7\nCOMPLETED!", scene.Panel.LevelCompleteMessage!.Value);
        Assert.Same(scene.Panel.VictoryEmoji, scene.Panel.EmojiImage!.Sprite);
        var halo = scene.Panel.EmojiBackground!;
        Assert.True(halo.ActiveSelf);
        scene.StepSeconds(1.25f);
        // About a quarter turn in 1.25 s, or 72 degrees a second; the 10 degrees either way also
        // absorb the extra frame that Open steps.
        Assert.InRange(halo.Transform.LocalEulerAngles.Z, 80f, 100f);

        Assert.Equal(string.Empty, scene.Panel.LossReasonText!.Value);
        scene.Panel.Close();

        // The first cause of a loss is the one told: the fall, not the enemy the falling character then touched.
        LossReason.Note(LossReason.FellIn);
        LossReason.Note(LossReason.EnemyReached);
        scene.Open(success: false);
        Assert.Equal("TRY\nAGAIN", scene.Panel.LevelCompleteMessage!.Value);
        Assert.Equal(LossReason.FellIn, scene.Panel.LossReasonText.Value);
        Assert.Same(scene.Panel.DefeatEmoji, scene.Panel.EmojiImage!.Sprite);
        Assert.False(halo.ActiveSelf);
    }

    [Theory]
    [InlineData(LossReason.EnemyReached)]
    [InlineData(LossReason.FellIn)]
    public void Every_loss_reason_fits_inside_its_label(string reason)
    {
        using var scene = new GameOverScene();
        // Noted before the panel opens, because the label is checked right after opening.
        LossReason.Note(reason);
        scene.Open(success: false);
        var label = scene.Panel.LossReasonText!;
        var layout = label.Layout;
        var rect = label.RectTransform.Rect;
        Assert.Equal(reason, label.Value);
        Assert.NotEmpty(layout.Lines);
        // The lower bound of 1 matters as much as the upper: text that was not laid out would have
        // no width and would fit any label.
        Assert.All(layout.Lines, line => Assert.InRange(line.Width, 1f, rect.Width));
        Assert.InRange(layout.Height, 1f, rect.Height);
    }

    [Fact]
    public void Claiming_counts_down_without_a_sign_credits_once_when_the_first_coin_lands_and_completes_a_second_after_the_last()
    {
        using var scene = new GameOverScene();
        scene.Player.CurrencyAmount = 40;
        scene.Open(earned: 150);
        // The elements start at zero scale and the claim button cannot be pressed yet; the Tap
        // below waits for it to pop in.
        Assert.All(scene.Panel.ShrinkedElements, e => Assert.Equal(Vector3.Zero, e.LocalScale));
        Assert.False(scene.Panel.ClaimButton!.Interactable);

        var coins = scene.Panel.MovingCoin!;
        scene.Tap(scene.Panel.ClaimButton);
        Assert.False(scene.Panel.ClaimButton.SceneObject.ActiveSelf);
        Assert.Equal(40, scene.Player.CurrencyAmount);

        // Waits for any change and only then compares: 40 + 150 = 190 must arrive in one piece,
        // while a credit per coin would stop here at a smaller sum.
        scene.RunUntil(() => scene.Player.CurrencyAmount != 40, 5f, "first coin");
        Assert.Equal(190, scene.Player.CurrencyAmount);
        Assert.Equal("0", scene.Panel.EarnedAmountText!.Value);

        scene.RunUntil(() => !coins.Coins[^1].ActiveSelf, 5f, "last coin");
        // Brackets the delay: nothing 0.9 s after the last coin is switched off, completed by 1.1
        // s. The balance is read again at the end to show that the later coins added nothing.
        scene.StepSeconds(0.9f);
        Assert.Equal(0, scene.Completions);
        scene.StepSeconds(0.2f);
        Assert.Equal(1, scene.Completions);
        Assert.Equal(190, scene.Player.CurrencyAmount);
    }

    [Fact]
    public void The_gauge_pays_the_first_field_right_of_it_and_the_last_field_past_them_all()
    {
        using var scene = new GameOverScene(gauge: true);
        var panel = scene.Panel;
        var fields = panel.MultiplierFields[..3];
        // The panel gets the shortened array back, so that PickMultiplier and the sweep below work
        // on the same three fields.
        panel.MultiplierFields = fields;
        Assert.Equal(new[] { 2, 3, 5 }, Array.ConvertAll(fields, f => f.MultiplierValue));
        float X(int i) => fields[i].Field.Transform.Position.X;

        // Left of field 0 pays its 2, between fields 0 and 1 pays 3, just past field 1 pays 5.
        // Past field 2 there is nothing further right, so the last field's 5 stays.
        Assert.Equal(2, panel.PickMultiplier(X(0) - 50f));
        Assert.Equal(3, panel.PickMultiplier((X(0) + X(1)) * 0.5f));
        Assert.Equal(5, panel.PickMultiplier(X(1) + 1f));
        Assert.Equal(5, panel.PickMultiplier(X(2) + 500f));

        // While it sweeps, the amount follows the field under the gauge.
        scene.Open(earned: 100);
        scene.StepSeconds(3f);
        var gauge = panel.UiGroupWithAd.MultiplierGauge!;
        var amounts = new HashSet<int>();
        for (var i = 0; i < 60; i++)
        {
            scene.Step();
            // The gauge is read after the step, so the amount must already match its position in
            // the same frame and not trail by one.
            Assert.Equal(panel.PickMultiplier(gauge.Transform.Position.X) * 100, panel.ResultEarnedAmount);
            Assert.Equal(KiloFormatter.KiloFormat(panel.ResultEarnedAmount), panel.MultipliedAmountText!.Value);
            amounts.Add(panel.ResultEarnedAmount);
        }

        Assert.Equal(new HashSet<int> { 200, 300, 500 }, amounts);
    }

    [Fact]
    public void In_the_gauge_layout_the_rewarded_claim_does_nothing_and_reject_pays_exactly_the_plain_amount()
    {
        using var scene = new GameOverScene(gauge: true);
        scene.Player.CurrencyAmount = 0;
        scene.Open(earned: 120);
        var panel = scene.Panel;
        Assert.NotNull(panel.ClaimButton!.GetComponent<RewardedButtonBehaviour>());

        scene.Tap(panel.ClaimButton);
        scene.StepSeconds(3f);
        // A plain claim hides its button at once, so a button still showing after 3 s means that
        // no claim began.
        Assert.True(panel.ClaimButton.SceneObject.ActiveSelf);
        Assert.Equal(0, scene.Player.CurrencyAmount);

        // The amount has to be above 120 before the tap; otherwise the 120 read afterwards would
        // not show that rejecting drops the multiplier.
        scene.RunUntil(() => panel.ResultEarnedAmount > 120, 2f, "a multiplied amount");
        scene.Tap(panel.RejectButton!);
        Assert.Equal(120, panel.ResultEarnedAmount);
        scene.RunUntil(() => scene.Completions == 1, 10f, "payout");
        Assert.Equal(120, scene.Player.CurrencyAmount);
        Assert.Equal("0", panel.EarnedAmountText!.Value);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_second_opening_skips_the_one_time_wiring(bool gauge, bool leaderboard)
    {
        using var scene = new GameOverScene(gauge, leaderboard);
        scene.Open();
        // Long enough for the entry animations to finish, so the second opening starts from a
        // settled panel.
        scene.StepSeconds(8f);
        var shrinkCount = scene.Panel.ShrinkedElements.Count;
        scene.Panel.Close();
        var reject = scene.Panel.RejectButton!;
        // Half size serves as a marker: it survives the second opening unless something grows the
        // button again.
        reject.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        scene.Open();

        // Wiring the buttons again would raise the count to 2. The reject button has a listener
        // only in the gauge layout.
        Assert.Equal(1, scene.Panel.ClaimButton!.OnClick.ListenerCount);
        Assert.Equal(gauge ? 1 : 0, reject.OnClick.ListenerCount);
        Assert.Equal(shrinkCount, scene.Panel.ShrinkedElements.Count);

        // Only the leaderboard's completion grows the reject button again on later openings.
        scene.StepSeconds(8f);
        Assert.Equal(leaderboard ? 1f : 0.5f, reject.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Closing_shrinks_the_elements_and_parks_the_title_bar_for_the_next_drop()
    {
        using var scene = new GameOverScene(leaderboard: true);
        scene.Open();
        scene.StepSeconds(5f);
        Assert.Equal(0f, scene.Panel.TopArea!.AnchoredPosition.Y, 3);
        Assert.All(scene.Panel.ShrinkedElements, e => Assert.Equal(1f, e.LocalScale.X, 3));

        var closes = 0;
        scene.Panel.Closed += _ => closes++;
        // No frame is stepped between this call and the checks, so ClosePanel itself must raise
        // Closed, hide the panel, and reset the scales, title bar and leaderboard rows before it
        // returns.
        scene.Panel.ClosePanel();

        Assert.Equal(1, closes);
        Assert.False(scene.Panel.SceneObject.ActiveSelf);
        Assert.Equal(GameOverPanel.TopAreaParkedY, scene.Panel.TopArea.AnchoredPosition.Y);
        Assert.All(scene.Panel.ShrinkedElements, e => Assert.Equal(Vector3.Zero, e.LocalScale));
        foreach (var row in scene.Panel.LeaderboardTableElement!.CompetitorsFrame!.CompetitorElements)
        {
            Assert.Equal(row.InitialAnchorPosition, row.SelfRect.AnchoredPosition);
        }
    }

    [Fact]
    public void Opening_without_game_over_parameters_logs_and_stays_closed()
    {
        using var scene = new GameOverScene();
        KorLog.IsDebugModeOn = true;
        using var log = new LogCapture();

        // Opened directly with the plain base parameters, because the scene's Open would build the
        // game-over kind.
        scene.Panel.Open(new PanelParams(GameContentTypes.GameOverPanel));

        Assert.False(scene.Panel.SceneObject.ActiveSelf);
        Assert.Contains(log.Lines, l => l.Text == "[DEBUG] [GameOverPanel] : " + GameOverPanel.ParamsRequiredMessage);
    }

    [Fact]
    public void A_sweeping_gauge_allocates_nothing_per_frame_once_warm()
    {
        using var scene = new GameOverScene(gauge: true);
        scene.Open(earned: 100);
        // Warms up for 4 s so that the entry animations and first-use allocations fall outside the
        // measured 120 frames.
        scene.StepSeconds(4f);

        // Counts this thread only, which is the one stepping the world, so work on other threads
        // cannot disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
