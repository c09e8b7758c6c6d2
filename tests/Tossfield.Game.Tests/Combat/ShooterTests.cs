/*
 * Tests the shooter's targeting, throwing, reloading and stopping in a scene built by CombatScene.
 * Targeting is tested by calling FindClosestEnemy directly, which returns an enemy or null and
 * leaves a shortened Enemies list behind. The throwing tests call OnKnifeUIInit, then
 * StartShooting, and step the scene until KnivesThrown rises. Damage is booked on an enemy's
 * PredictedHealth at the throw, ahead of the hit, so the tests read that value rather than
 * EnemyHealth.
 */
using Game.Scripts;
using Xunit;

namespace Tossfield.Game.Tests.Combat;

public class ShooterTests
{
    /// <summary>
    /// With ranges of 1 sideways and 20 ahead, 0.9 and 19.9 are still inside and 20.5 is too far.
    /// An X of exactly 1 is refused, so the side limit is exclusive, and the negative row shows
    /// that the corridor reaches to both sides.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 19.9f, true)]
    [InlineData(0f, 20.5f, false)]
    [InlineData(1f, 5f, false)]
    [InlineData(-0.5f, 0.2f, true)]
    public void OnlyEnemiesAheadInsideTheCorridorAreTargeted(float x, float z, bool targeted)
    {
        var scene = CombatScene.Create(populate: level => CombatScene.Enemy(level, x, z));
        scene.Shooter.ShootingRangeX = 1f;
        scene.Shooter.ShootingRangeZ = 20f;
        var found = scene.Shooter.FindClosestEnemy();
        Assert.Equal(targeted, found != null);
    }

    [Fact]
    public void TheNearestWinsTiesGoToTheFirstListedAndTheUselessArePrunedForGood()
    {
        EnemyBehaviour first = null!, twin = null!, far = null!, behind = null!, level = null!, doomed = null!, endSegment = null!;
        // The enemies are created in a deliberate order: far comes before the nearer ones, so list
        // position alone cannot give the right answer, and first comes before twin, which settles
        // their tie.
        var scene = CombatScene.Create(populate: root =>
        {
            far = CombatScene.Enemy(root, 0f, 12f);
            first = CombatScene.Enemy(root, 0.5f, 8f);
            twin = CombatScene.Enemy(root, -0.5f, 8f);
            behind = CombatScene.Enemy(root, 0f, -2f);
            level = CombatScene.Enemy(root, 0.3f, 0f);
            doomed = CombatScene.Enemy(root, 0f, 3f, health: 1);
            endSegment = CombatScene.Enemy(root, 0f, 4f);
        });
        // Both doomed at 3 and endSegment at 4 stand nearer than the expected target at 8. The
        // search returns the right enemy only if the booked damage and the end segment mark rule
        // them out.
        doomed.ApplyPreDamage(5);
        endSegment.SetToGameEndEnemy();

        // Level with the shooter at Z 0, the enemy called level is the closest of the remaining
        // ones but does not count as ahead, so it is passed over.
        Assert.Same(first, scene.Shooter.FindClosestEnemy());
        // Checked after the search, when the list has lost behind, doomed and endSegment. The
        // enemy called level stays listed although it was not chosen, and the survivors keep their
        // order.
        Assert.Equal(new[] { far, first, twin, level }, scene.Shooter.Enemies);

        first.OnEnemyDead();
        Assert.Same(twin, scene.Shooter.FindClosestEnemy());
        Assert.DoesNotContain(first, scene.Shooter.Enemies);
    }

    [Fact]
    public void ACollectableNearerThanTheEnemyTakesTheThrowAndTheEnemyIsNotBooked()
    {
        CollectableBehaviour crate = null!;
        EnemyBehaviour enemy = null!;
        // The crate at 6 and the enemy at 10 are both straight ahead, so distance alone decides
        // between them.
        var scene = CombatScene.Create(populate: root =>
        {
            enemy = CombatScene.Enemy(root, 0f, 10f, health: 50);
            crate = Tossfield.Game.Content.CrateTemplate.Build(root, new System.Numerics.Vector3(0f, 0f, 6f), 4);
        });
        scene.Shooter.OnKnifeUIInit();
        scene.Shooter.StartShooting();
        Assert.True(scene.RunUntil(() => scene.KnivesThrown() > 0, 2f));
        Assert.Null(scene.Shooter.TargetEnemy);
        Assert.Same(crate, scene.Shooter.TargetCollectable);
        // Still at full health: a throw aimed at the crate must not reserve damage on the enemy,
        // or later searches could treat it as already beaten.
        Assert.Equal(100, enemy.PredictedHealth);
    }

    /// <summary>Power stat 3, no kills yet: a throw releases ⌈fire rate⌉ knives and books ⌊fire rate⌋ × 3.</summary>
    [Theory]
    [InlineData(0.5f, 1, 0)]
    [InlineData(1f, 1, 3)]
    [InlineData(1.5f, 2, 3)]
    [InlineData(2f, 2, 6)]
    public void KnivesPerThrowAndPreDamageFollowTheFireRate(float fireRate, int knives, int preDamage)
    {
        // At a fire rate of 1.5 the throw releases ⌈1.5⌉ = 2 knives but books ⌊1.5⌋ × 3 = 3. At
        // 0.5 one knife still flies and nothing is booked.
        EnemyBehaviour enemy = null!;
        var scene = CombatScene.Create(powerStat: 3f, fireRateStat: fireRate, populate: root => enemy = CombatScene.Enemy(root, 0f, 15f, health: 50));
        scene.Shooter.OnKnifeUIInit();
        scene.Shooter.StartShooting();

        // Stopping on the first frame with a thrown knife keeps a second throw out of the counts
        // below.
        Assert.True(scene.RunUntil(() => scene.KnivesThrown() > 0, 2f));
        Assert.Equal(knives, scene.KnivesThrown());
        Assert.Equal(100 - preDamage, enemy.PredictedHealth);
        Assert.NotNull(scene.Shooter.ProjectileOnHand);
        Assert.Equal(3, scene.Shooter.Power);
    }

    [Fact]
    public void ABoughtPowerLevelReloadsTheHandAtOnceWithAPunchAndTheNewLook()
    {
        var scene = CombatScene.Create(powerStat: 3f);
        scene.Shooter.OnKnifeUIInit();
        Assert.Equal("Model_Iron", scene.Shooter.ProjectileOnHand!.CurrentModel.ProjectileVisual!.Name);
        scene.Run(0.5f);
        var loads = new List<int>();
        // Subscribed after the first knife is in hand, so the list records just the reload caused
        // by the upgrade.
        ProjectileBehaviour.NewKnifeLoaded += (_, power) => loads.Add(power);

        scene.Upgrades.LevelUpUpgrade(CpiTemplate.UpgradeKeys.PowerUpgrade);

        var knife = scene.Shooter.ProjectileOnHand!;
        // One level raises the power from 3 to 4, which is exactly where Iron ends and Bronze
        // begins. A single entry also shows that the purchase reloads the hand once.
        Assert.Equal(new[] { 4 }, loads);
        Assert.Equal("Model_Bronze", knife.CurrentModel.ProjectileVisual!.Name);
        Assert.True(scene.Shooter.ProjectileLevelUpParticle!.IsPlaying);
        // The punch animates the scale over time, so a frame has to pass before the knife is
        // measurably larger.
        scene.World.Step(CombatScene.Dt);
        Assert.True(knife.Transform.LocalScale.X > 1.01f);
    }

    [Fact]
    public void AHitStopsShootingForGoodAndDropsTheArms()
    {
        EnemyBehaviour enemy = null!;
        var scene = CombatScene.Create(populate: root => enemy = CombatScene.Enemy(root, 0f, 30f, health: 50));
        scene.Shooter.OnKnifeUIInit();
        scene.Shooter.StartShooting();
        // No frame is stepped between StartShooting and the hit, so no throw can have been
        // released yet.
        scene.Shooter.OnPlayerDead();
        scene.Run(2.5f);

        Assert.True(scene.Shooter.IsPlayerDead);
        Assert.Equal(0, scene.KnivesThrown());
        // A dot product near 1 means the two rotations practically coincide, so the arm has come
        // to rest in the reload pose.
        Assert.True(System.Numerics.Quaternion.Dot(scene.Shooter.RightArmRoot!.LocalRotation, scene.Shooter.ReloadRot!.LocalRotation) > 0.999f);
    }
}
