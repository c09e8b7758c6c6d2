/*
 * Runs the complete game through the harness and checks that HUD, upgrade popup and game events
 * work together. One test follows a player from the popup through a purchase to the start of the
 * run, tapping the screen as a player would. The other raises knife and shortfall events directly
 * during a run and watches the badge and the coin counter respond. Both skip the drag tutorial
 * before they go on.
 */
using System.Numerics;
using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

/// <summary>The HUD and the upgrade popup inside the whole game scene.</summary>
public sealed class GameScreensTests
{
    [Fact]
    public void The_upgrade_popup_buys_a_level_the_counter_counts_down_and_a_press_on_the_play_area_starts_the_run()
    {
        using var game = GameHarness.Start(prepare: () => PlayerData.Instance.CurrencyAmount = 500);
        game.SkipDragTutorial();
        var starts = 0;
        void OnStart() => starts++;
        LevelBehaviour.LetPlayerStart += OnStart;

        game.RunUntilPlayable();
        Assert.Equal(GameContentTypes.UpgradePopup, game.ActivePopup);
        var hud = game.Scene.InGamePanel;
        Assert.Equal("LEVEL 1", hud.LevelText!.Value);
        Assert.Equal("500", hud.CurrencyElement!.CurrencyText!.Value);

        var buttons = game.Scene.UpgradePopup.GetComponentsInChildren<UpgradeButtonBehaviour>();
        var power = Array.Find(buttons, b => b.UpgradeType == UpgradeType.Power)!;
        // The price is read before the tap, because the purchase raises the upgrade's level and
        // the balance must be checked against what was paid.
        var price = (int)power.RelevantUpgrade!.Cost;
        game.StepSeconds(0.4f);
        game.Tap(CentreOf(power));
        // The balance drops at once, while the counter on screen takes about a second: it is still
        // between the two amounts after 0.5 s and settled after 0.55 s more.
        Assert.Equal(500 - price, PlayerData.Instance.CurrencyAmount);
        Assert.Equal(2, power.RelevantUpgrade.Level);
        Assert.Equal("POWER LV.2", power.TitleText!.Value);

        // The counter is lifted above the popup's dimming, so the count is seen in full colour.
        var counterParent = hud.CurrencyElement.Transform.Parent!;
        Assert.Same(game.Scene.UpgradePopup.Transform.Parent, counterParent.Parent);
        game.StepSeconds(0.5f);
        Assert.InRange(hud.CurrencyElement.ShownCoin, 500 - price + 1, 499);
        game.StepSeconds(0.55f);
        Assert.Equal(KiloFormatter.KiloFormat(500 - price), hud.CurrencyElement.CurrencyText.Value);
        Assert.Equal(GameContentTypes.UpgradePopup, game.ActivePopup);
        // Buying neither closes the popup nor starts the run; that takes the press on the play
        // area below.
        Assert.Equal(0, starts);

        game.Tap(game.ScreenCentre);
        game.Step();
        Assert.Null(game.ActivePopup);
        Assert.Equal(1, starts);
        // Once the popup is gone, the counter is back under the HUD from its lifted place.
        Assert.True(hud.CurrencyElement.Transform.IsChildOf(hud.Transform));
        Assert.True(game.Character!.MoveEnabled);
        LevelBehaviour.LetPlayerStart -= OnStart;
    }

    [Fact]
    public void The_hud_follows_the_knife_and_shakes_the_counter_when_coins_are_short()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        var hud = game.Scene.InGamePanel;
        var badge = hud.KnifeElement!;
        var icon = Sprites.Star();

        ProjectileBehaviour.RaiseNewKnifeLoaded(icon, 1);
        // The first knife only sets the power to compare with; the rise from 1 to 2 makes the
        // badge swell, which is seen six frames later.
        ProjectileBehaviour.RaiseNewKnifeLoaded(icon, 2);
        Assert.Same(icon, badge.KnifeIcon!.Sprite);
        Assert.Equal("2", badge.PowerText!.Value);
        game.Step(6);
        Assert.True(badge.Transform.LocalScale.X > 1.02f);

        GameController.Instance!.InsufficientFunds();
        game.Step(3);
        // Three frames into the shake the container is turned, and 0.4 s later it must be straight
        // again.
        Assert.False(Rotations.Approximately(Quaternion.Identity, hud.CurrencyElement!.CoinContainer!.LocalRotation));
        game.StepSeconds(0.4f);
        Assert.True(Rotations.Approximately(Quaternion.Identity, hud.CurrencyElement.CoinContainer.LocalRotation));

        // The coin icon that coins in play fly to is on screen, at the top right.
        var coin = hud.CoinIconTransform!.ScreenBounds;
        // Screen Y grows upwards, so a centre above 85% of the height lies near the top edge.
        Assert.True(coin.Center.X > game.World.Screen.Width * 0.6f && coin.Center.Y > game.World.Screen.Height * 0.85f);
    }

    /// <summary>
    /// Gives the point to tap for a widget; the behaviour's own object must carry a RectTransform.
    /// </summary>
    private static Vector2 CentreOf(Behaviour behaviour) => behaviour.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center;
}
