/*
 * Checks upgrade buttons by tapping them on a built popup and reading back the coins, the upgrade
 * level and what the buttons show. Open sets the coins, creates the upgrades and builds the popup,
 * which fills the two button fields; it has to run before a test touches either field. Taps go
 * through the scene's pointer input at a button's centre, so they also cover layout and the
 * disabled state. Coins live in the shared player data, which both buttons follow.
 */
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Content.Screens;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

public sealed class UpgradeButtonBehaviourTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    /// <summary>
    /// Null until Open assigns both buttons through the builder's out parameters.
    /// </summary>
    private UpgradeButtonBehaviour _power = null!;
    private UpgradeButtonBehaviour _fireRate = null!;

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(150, 149.6f, true, "149", 1)]
    [InlineData(150, 149.01f, true, "149", 1)]
    [InlineData(150, 150f, true, "150", 0)]
    [InlineData(150, 150.4f, false, "150", 150)]
    [InlineData(149, 149.99f, false, "149", 149)]
    [InlineData(20000, 12345.7f, true, "12.3K", 7655)]
    public void A_fractional_price_is_compared_exactly_labelled_and_charged_truncated(int coins, float price, bool buyable, string label, int coinsAfterTap)
    {
        Open(coins, powerCost: price);

        Assert.Equal(buyable, _power.Button!.Interactable);
        Assert.Equal(!buyable, _power.InteractionTint!.ActiveSelf);
        Assert.Equal(!buyable, _power.LockedMark!.ActiveInHierarchy);
        Assert.Equal(label, _power.PriceText!.Value);
        Assert.Equal("POWER LV.1", _power.TitleText!.Value);

        // The tap is sent in the refused rows too, where coins and level must stay as they were.
        _scene.Tap(ScreenCentreOf(_power));
        Assert.Equal(coinsAfterTap, _scene.Player.CurrencyAmount);
        Assert.Equal(buyable ? 2 : 1, _power.RelevantUpgrade!.Level);
    }

    [Fact]
    public void Buying_a_level_pays_the_price_raises_the_level_and_refreshes_both_buttons()
    {
        // The amounts let Fire rate stay affordable after one Power purchase (350 against 300) and
        // lose that after the second (250 against 300).
        Open(coins: 450, powerCost: 100f, fireRateCost: 300f);
        Assert.True(_fireRate.Button!.Interactable);
        // Counts are taken after Open, since opening the popup may refresh the buttons; only the
        // difference made by the tap matters.
        var powerRefreshes = _power.RefreshCount;
        var fireRateRefreshes = _fireRate.RefreshCount;

        _scene.Tap(ScreenCentreOf(_power));

        Assert.Equal(350, _scene.Player.CurrencyAmount);
        Assert.Equal(2, _power.RelevantUpgrade!.Level);
        Assert.Equal("POWER LV.2", _power.TitleText!.Value);

        // Power hears the coin change and its own level-up; Fire rate only the coin change.
        Assert.Equal(powerRefreshes + 2, _power.RefreshCount);
        Assert.Equal(fireRateRefreshes + 1, _fireRate.RefreshCount);
        Assert.True(_fireRate.Button.Interactable);

        _scene.Tap(ScreenCentreOf(_power));
        Assert.Equal(250, _scene.Player.CurrencyAmount);
        Assert.False(_fireRate.Button.Interactable);
        Assert.True(_fireRate.InteractionTint!.ActiveSelf);
        Assert.True(_fireRate.LockedMark!.ActiveInHierarchy);

        // A tap on the dimmed button buys nothing.
        _scene.Tap(ScreenCentreOf(_fireRate));
        Assert.Equal(250, _scene.Player.CurrencyAmount);
        Assert.Equal(1, _fireRate.RelevantUpgrade!.Level);
        Assert.Equal("FIRE RATE LV.1", _fireRate.TitleText!.Value);
    }

    [Fact]
    public void Each_button_previews_its_next_level_and_a_purchase_bursts_and_settles_without_allocating()
    {
        // With a maximum of 3 there are two purchases to make: one that leaves a next level to
        // preview and one that does not.
        Open(coins: 1000000, powerCost: 100f, fireRateCost: 200f, powerMax: 3);
        Assert.Equal("POWER 1 \u2192 2", _power.PreviewText!.Value);
        Assert.Equal("RATE \u00d71 \u2192 \u00d72", _fireRate.PreviewText!.Value);
        var burst = _power.Burst!;
        Assert.False(burst.Playing);
        Assert.All(burst.Sparks, s => Assert.False(s.SceneObject.ActiveSelf));

        _scene.Tap(ScreenCentreOf(_power));
        Assert.True(burst.Playing);
        Assert.True(burst.Flash!.SceneObject.ActiveSelf);
        Assert.Equal("POWER 2 \u2192 3", _power.PreviewText.Value);
        // The burst belongs to the button that was bought, so the other one stays still.
        Assert.False(_fireRate.Burst!.Playing);

        // The sparks fly out and fade; then everything of the burst is hidden again.
        var firstSpark = burst.Sparks[0];
        // Distance from the anchor is compared rather than a coordinate, so the check holds
        // whichever way the spark flies.
        var start = firstSpark.RectTransform.AnchoredPosition.Length();
        _scene.StepSeconds(UpgradeBurst.Seconds * 0.5f);
        Assert.True(firstSpark.RectTransform.AnchoredPosition.Length() > start + 100f);
        Assert.True(firstSpark.Color.A < 1f);
        // Together with the half already run this makes one and a half burst lengths, so the burst
        // must be over.
        _scene.StepSeconds(UpgradeBurst.Seconds);
        Assert.False(burst.Playing);
        Assert.False(burst.Flash.SceneObject.ActiveSelf);
        Assert.All(burst.Sparks, s => Assert.False(s.SceneObject.ActiveSelf));

        // The second purchase reaches the maximum: the preview goes with the price. Its burst's frames allocate nothing.
        _scene.Tap(ScreenCentreOf(_power));
        Assert.True(burst.Playing);
        Assert.False(_power.PreviewText.SceneObject.ActiveInHierarchy);
        // Read after the tap and the assertions above, because they may allocate. Between the two
        // readings only stepping runs, so a single allocation on this thread in the scene helper
        // or in a per-frame update makes the test fail.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _scene.StepSeconds(UpgradeBurst.Seconds + 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(burst.Playing);
    }

    [Fact]
    public void At_the_maximum_level_the_full_mark_replaces_the_price_and_the_button_stays_disabled()
    {
        Open(coins: 1000000, powerCost: 100f, powerMax: 3);
        _scene.Tap(ScreenCentreOf(_power));
        // After one purchase the level is 2 of 3, so the price is still on show.
        Assert.True(_power.PriceParent!.ActiveSelf);
        _scene.Tap(ScreenCentreOf(_power));

        Assert.Equal(3, _power.RelevantUpgrade!.Level);
        // Two purchases at the same price: 1,000,000 - 2 x 100.
        Assert.Equal(999800, _scene.Player.CurrencyAmount);
        Assert.True(_power.FullText!.ActiveSelf);
        Assert.False(_power.PriceParent.ActiveSelf);
        Assert.False(_power.Button!.Interactable);
        Assert.True(_power.InteractionTint!.ActiveSelf);
        Assert.Equal("POWER LV.3", _power.TitleText!.Value);

        // Coins are plentiful here, so only the reached maximum can stop this tap from charging.
        _scene.Tap(ScreenCentreOf(_power));
        Assert.Equal(999800, _scene.Player.CurrencyAmount);
    }

    [Fact]
    public void Names_follow_the_upgrade_type_and_an_unknown_type_is_refused()
    {
        Open(coins: 0);
        Assert.Equal("POWER LV.1", _power.SetName(UpgradeType.Power));
        Assert.Equal("FIRE RATE LV.1", _fireRate.SetName(UpgradeType.FireRate));
        // The parameter name is checked as well, so the exception must come from SetName's own
        // argument.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _power.SetName((UpgradeType)7));
        Assert.Equal("type", error.ParamName);
    }

    /// <summary>
    /// Builds the state for a test. Coins and upgrades come first so that the buttons find both
    /// when the popup is activated, and the final step runs a frame with the popup active before
    /// positions and labels are read. Fire rate keeps the scene's default maximum of 5.
    /// </summary>
    private void Open(int coins, float powerCost = 100f, float fireRateCost = 200f, int powerMax = 5)
    {
        _scene.Player.CurrencyAmount = coins;
        _scene.Upgrades(powerCost, fireRateCost, powerMax);
        var popup = UpgradePopupBuilder.Build(_scene.Canvas.Transform, out _power, out _fireRate);
        popup.SceneObject.SetActive(true);
        _scene.Step();
    }

    /// <summary>
    /// Gives the point in the screen coordinates that ScreenScene.Tap expects; call it after Open,
    /// when the button exists and a frame has run.
    /// </summary>
    private static Vector2 ScreenCentreOf(UpgradeButtonBehaviour button) =>
        button.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center;
}
