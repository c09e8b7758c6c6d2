/*
 * Drives a single enemy through knife hits, booked damage, the end-segment payout and idle pacing,
 * mostly by calling its methods directly with no knife in flight. The enemy's health is double the
 * authored value, so a test that authors 3 works against 6. Immediate results are checked right
 * after the call, and the delayed ones, such as shrinking, layers and walking, after stepping the
 * scene.
 */
using System.Numerics;
using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Combat;

public class EnemyTests
{
    /// <summary>
    /// Authored 3 becomes 6: a power of 5 leaves 1 and the enemy lives, a power of 6 leaves 0 and
    /// kills.
    /// </summary>
    [Theory]
    [InlineData(5, false, "1")]
    [InlineData(6, true, "0")]
    public void AuthoredHealthIsShownDoubledAndAKnifeOfThatPowerKills(int power, bool dies, string shown)
    {
        EnemyBehaviour enemy = null!;
        CombatScene.Create(withCharacter: false, populate: root => enemy = CombatScene.Enemy(root, 0f, 5f, health: 3, coins: 4));
        Assert.Equal("6", enemy.HealthText!.Text);
        var downs = 0;
        EnemyBehaviour.EnemyDown += () => downs++;

        enemy.OnKnifeHit(enemy.Rigidbodies[0], Vector3.UnitZ, 10f, power);
        Assert.Equal(dies, enemy.IsDead);
        Assert.Equal(shown, enemy.HealthText.Text);

        // Whatever killed it, coins and the signal come once.
        enemy.OnEnemyDead();
        enemy.OnEnemyDead();
        // In the row with power 5 the enemy was still alive, so the first direct call is what
        // brings it down; in the other row both calls come after the death. Both rows end with one
        // signal and 4 coins.
        Assert.Equal(1, downs);
        Assert.Equal(4, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void ADeadEnemyGoesLimpAndShrinksAwayASecondLater()
    {
        EnemyBehaviour enemy = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root => enemy = CombatScene.Enemy(root, 0f, 5f, health: 1));
        enemy.OnKnifeHit(enemy.LastHitBodyPart!, Vector3.Zero, 25f, 2);
        Assert.True(enemy.IsDead);
        Assert.False(enemy.HealthText!.SceneObject.ActiveSelf);
        Assert.Equal("0", enemy.HealthText.Text);

        // The body keeps its full size 0.9 s after death, and by 2.2 s it has shrunk to almost
        // nothing.
        scene.Run(0.9f);
        Assert.Equal(1f, enemy.Transform.LocalScale.X);
        scene.Run(1.3f);
        Assert.True(enemy.Transform.LocalScale.X < 0.01f);
    }

    [Fact]
    public void TheBookedDamageMarksTheEnemyAboutToDieBeforeAnyKnifeArrives()
    {
        EnemyBehaviour enemy = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root => enemy = CombatScene.Enemy(root, 0f, 5f, health: 3));
        enemy.ApplyPreDamage(4);
        Assert.False(enemy.IsGonnaDie);
        // The first booking leaves 6 - 4 = 2; the second would reach -2, but the prediction stops
        // at 0. The label still reads 6, since booking does not touch the real health.
        enemy.ApplyPreDamage(4);
        Assert.True(enemy.IsGonnaDie);
        Assert.Equal(0, enemy.PredictedHealth);
        Assert.Equal("6", enemy.HealthText!.Text);

        scene.Run(0.1f);
        Assert.All(enemy.Rigidbodies, p => Assert.Equal(CombatLayers.Default, p.SceneObject.Layer));
    }

    [Fact]
    public void AnEndSegmentEnemyPaysItsAuthoredHealthOnTopOfItsCoins()
    {
        EnemyBehaviour enemy = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root => enemy = CombatScene.Enemy(root, 0f, 5f, health: 3, coins: 2));
        enemy.SetToGameEndEnemy();
        Assert.False(enemy.HealthText!.SceneObject.ActiveSelf);

        // Pays 2 coins plus the authored health of 3, not the doubled 6, and the second hit adds
        // nothing.
        enemy.OnGameEndHit();
        enemy.OnGameEndHit();
        Assert.Equal(5, PlayerData.Instance.CurrencyAmount);
    }

    [Fact]
    public void APacingEnemyWalksBackTowardsTheCharacterAndStopsWhenTargeted()
    {
        EnemyBehaviour enemy = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root =>
        {
            enemy = CombatScene.Enemy(root, 0f, 10f);
            enemy.WalkIdle = true;
        });
        // The enemy stands for at least the first half second and is walking by two seconds. With
        // no character in this scene, walking back simply means a falling z.
        scene.Run(0.5f);
        Assert.False(enemy.IsWalking);
        scene.Run(1.5f);
        Assert.True(enemy.IsWalking);
        Assert.True(enemy.Transform.Position.Z < 10f);

        // The authored 1 doubles to 2, so this booking leaves 1: being targeted is enough to stop
        // the walk, even when the enemy will survive.
        enemy.ApplyPreDamage(1);
        Assert.False(enemy.IsWalking);
    }
}
