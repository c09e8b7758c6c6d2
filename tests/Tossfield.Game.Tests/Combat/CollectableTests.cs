/*
 * Breaks crates with direct OnKnifeHit calls in a CombatScene without a character, then follows
 * the coins and the wreck over simulated time. Each test captures its crate from the populate
 * callback, sets its health there, and steps frames to see what happens later.
 */
using System.Numerics;
using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Combat;

public class CollectableTests
{
    /// <summary>
    /// The middle row shows the rounding: 2.5 releases three coins and pays 3, while 0 breaks the
    /// crate with nothing released.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(2.5f, 3)]
    [InlineData(0f, 0)]
    public void BreakingReleasesTheCoinAmountRoundedUpAndEachCoinPaysOneAsItFlies(float coinAmount, int coins)
    {
        CollectableBehaviour crate = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root =>
        {
            crate = CrateTemplate.Build(root, new Vector3(0f, 0f, 6f), 5);
            crate.CoinAmount = coinAmount;
            crate.CollectableHealth = 1;
        });

        crate.OnKnifeHit(1);
        Assert.True(crate.IsDead);
        Assert.Equal(coins, scene.CoinsOut());
        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);

        // Payment comes before the coins go home: it is complete 0.1 s after the scatter, and 0.6
        // s later they are back in the pool without paying again.
        scene.Run(CoinAnimatorController.ScatterSeconds + 0.1f);
        Assert.Equal(coins, PlayerData.Instance.CurrencyAmount);
        scene.Run(0.6f);
        Assert.Equal(0, scene.CoinsOut());
        Assert.Equal(coins, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void AHitThatLeavesHealthShakesTheCrateAndTheNextBreaksIt()
    {
        CollectableBehaviour crate = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root =>
        {
            crate = CrateTemplate.Build(root, new Vector3(-1f, 0f, 6f), 5);
            crate.CollectableHealth = 4;
        });

        crate.OnKnifeHit(3);
        Assert.False(crate.IsDead);
        Assert.Equal("1", crate.HealthText!.Text);
        Assert.True(crate.Transform.Parent!.IsTweening());

        // Only 1 of the 4 health is left, so this hit of 3 overshoots and still breaks the crate.
        crate.OnKnifeHit(3);
        Assert.True(crate.IsDead);
        Assert.False(crate.HealthText.SceneObject.ActiveSelf);
        scene.Run(0.1f);
        Assert.True(crate.Transform.Position.X < -1f);
        scene.Run(0.5f);
        Assert.False(crate.SceneObject.ActiveSelf);
    }
}
