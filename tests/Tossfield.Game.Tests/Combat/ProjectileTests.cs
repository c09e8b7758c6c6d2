/*
 * Checks how a pooled knife picks its look from its power and how it flies to an enemy's body
 * part. InitProjectile selects a ProjectileModel and announces it through the static
 * NewKnifeLoaded event; ShootProjectile then starts a flight that advances as the world is
 * stepped. The knife therefore has to be spawned, initialised and shot in that order before a test
 * steps frames. On landing it becomes a child of the part it hit, and later it goes back under the
 * pool.
 */
using System.Numerics;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Combat;

public class ProjectileTests
{
    /// <summary>The shipped looks serve powers below 4, 8, 14, 22 and everything from 22 on.</summary>
    [Theory]
    [InlineData(1, "Iron")]
    [InlineData(3, "Iron")]
    [InlineData(4, "Bronze")]
    [InlineData(7, "Bronze")]
    [InlineData(8, "Gold")]
    [InlineData(13, "Gold")]
    [InlineData(14, "Ruby")]
    [InlineData(21, "Ruby")]
    [InlineData(22, "Plasma")]
    [InlineData(999, "Plasma")]
    [InlineData(5000, "Plasma")]
    public void ThePowerPicksTheLookWithTheSmallestMaximumAboveIt(int power, string look)
    {
        var scene = CombatScene.Create(withCharacter: false);
        var knife = scene.Pool.SpawnObject<ProjectileBehaviour>(ObjectType.Projectile, Vector3.Zero, Quaternion.Identity)!;
        Sprite? shownIcon = null;
        var shownPower = 0;
        // The handler must be attached before InitProjectile, because the event is raised during
        // that call. The lambda copies both arguments into locals, so the later asserts can
        // compare what listeners saw with the knife's own state.
        ProjectileBehaviour.NewKnifeLoaded += (icon, p) => (shownIcon, shownPower) = (icon, p);

        // Limits are exclusive: power 3 is below 4 and gives Iron, while power 4 is not below 4,
        // so the next maximum, 8, applies and gives Bronze. 999 and 5000 both end at Plasma, so
        // powers beyond the largest tier still get a look.
        var index = knife.InitProjectile(power);

        Assert.Equal("Model_" + look, knife.CurrentModel.ProjectileVisual!.Name);
        // The returned index must refer to the knife's own model list, so the position is looked
        // up again by comparing the visual object.
        Assert.Equal(index, knife.ProjectileModels.FindIndex(m => m.ProjectileVisual == knife.CurrentModel.ProjectileVisual));
        Assert.Single(knife.ProjectileModels, m => m.ProjectileVisual!.ActiveSelf);
        Assert.Same(knife.CurrentModel.ProjectileIcon, shownIcon);
        Assert.Equal(power, shownPower);
        Assert.Same(knife.CurrentModel.ColorGradient, knife.TrailRenderer!.ColorGradient);
        Assert.Equal(knife.CurrentModel.ParticleEnabled, knife.ParticleSystems[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void ReloadingTheSameKnifeShowsOnlyTheLookOfEachNewPower()
    {
        var scene = CombatScene.Create(withCharacter: false);
        var knife = scene.Pool.SpawnObject<ProjectileBehaviour>(ObjectType.Projectile, Vector3.Zero, Quaternion.Identity)!;
        // The sequence goes up a tier, repeats a power, drops back and ends on a third tier
        // (Bronze, Plasma, Plasma, Bronze, Ruby). A visual left active from an earlier load would
        // make Assert.Single fail.
        foreach (var power in new[] { 5, 999, 999, 5, 21 })
        {
            knife.InitProjectile(power);
            var shown = Assert.Single(knife.ProjectileModels, m => m.ProjectileVisual!.ActiveSelf);
            Assert.Same(knife.CurrentModel.ProjectileVisual, shown.ProjectileVisual);
        }
    }

    [Fact]
    public void AmongEqualMaximaTheLaterAuthoredLookWins()
    {
        World.Create();
        var models = new List<ProjectileModel>();
        var a = new ProjectileModel(new SceneObject("A"), 10, Gradient.Constant(Color.White), false, null);
        var b = new ProjectileModel(new SceneObject("B"), 10, Gradient.Constant(Color.White), false, null);
        var strong = new ProjectileModel(new SceneObject("Strong"), 30, Gradient.Constant(Color.White), false, null);
        // The models are added in the order A, B, Strong inside the template, so any reordering
        // seen below has happened by the time Instantiate returns.
        var template = new Template("Knife", parent =>
        {
            var obj = new SceneObject("Knife", parent);
            var k = obj.AddComponent<ProjectileBehaviour>();
            k.ProjectileModels.AddRange(new[] { a, b, strong });
            return obj;
        });
        var knife = template.Instantiate().GetComponent<ProjectileBehaviour>()!;

        // The list ends up in descending order of maximum (30, 10, 10), with A still ahead of B.
        // Keeping equal maxima in authored order matters, because the next assert expects the
        // later of the two to win.
        Assert.Equal(new[] { "Strong", "A", "B" }, knife.ProjectileModels.Select(m => m.ProjectileVisual!.Name));
        knife.InitProjectile(5);
        Assert.Equal("B", knife.CurrentModel.ProjectileVisual!.Name);
        // Power 10 is not below the maximum of 10, so A and B both drop out and the model with 30
        // is chosen.
        knife.InitProjectile(10);
        Assert.Equal("Strong", knife.CurrentModel.ProjectileVisual!.Name);
    }

    /// <summary>Flight lasts distance ÷ 25 s and hits with 20 × 25 ÷ distance.</summary>
    [Theory]
    [InlineData(5f, 0.2f, 100f)]
    [InlineData(20f, 0.8f, 25f)]
    public void FlightTimeAndImpactFollowTheDistance(float distance, float seconds, float magnitude)
    {
        // The populate callback assigns this while CombatScene.Create runs, so it must not be read
        // before Create has returned.
        EnemyBehaviour enemy = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root => enemy = CombatScene.Enemy(root, 0f, 0f, health: 50));
        var part = enemy.LastHitBodyPart!;
        // The start differs from the part's position along Z alone, which makes the flight length
        // exactly the given distance.
        var start = part.Transform.Position - new Vector3(0f, 0f, distance);
        var knife = scene.Pool.SpawnObject<ProjectileBehaviour>(ObjectType.Projectile, start, Quaternion.Identity)!;
        knife.InitProjectile(3);
        // Zeroed before the shot, and the expected numbers then use the full distance to the
        // part's position. The homing test leaves this value as spawned and expects a HitOffset in
        // front of the part.
        knife.EnemyColliders = 0;
        knife.ShootProjectile(enemy, scene.Level, 3, true);

        // Speed is the inverse of the flight time: 5 units take 5 ÷ 25 = 0.2 s, so Speed is 5 and
        // the magnitude 100. At 20 units the flight takes 0.8 s, Speed is 1.25 and the magnitude
        // 25.
        Assert.Equal(magnitude, knife.Speed * 20f, 3);
        var frames = 0;
        // The frame cap ends the loop even if the knife never lands.
        while (knife.IsFlying && frames < 200)
        {
            scene.World.Step(CombatScene.Dt);
            frames++;
        }

        // Landing is noticed on a whole frame, so the counted time may run up to one and a half
        // frames over the exact value but barely under it.
        Assert.InRange(frames * CombatScene.Dt, seconds - (0.5f * CombatScene.Dt), seconds + (1.5f * CombatScene.Dt));
        Assert.Same(part.Transform, knife.Transform.Parent);
        // The enemy starts with 100 health although the factory was given 50, so the argument is
        // not the resulting health. The knife takes off its power of 3.
        Assert.Equal(100 - 3, enemy.EnemyHealth);

        scene.Run(ProjectileBehaviour.StuckSeconds + 0.1f);
        Assert.False(knife.SceneObject.ActiveSelf);
        Assert.Same(scene.Pool.Transform, knife.Transform.Parent);
    }

    [Fact]
    public void AKnifeHomesInOnAMovingPartAndStopsOnTheSurfaceTheAimingRayMet()
    {
        EnemyBehaviour enemy = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root => enemy = CombatScene.Enemy(root, 0f, 10f, health: 50));
        scene.Run(0.1f);
        var part = enemy.LastHitBodyPart!;
        // Spawning at the part's height keeps the aim level, so the enemy's sideways move is what
        // the knife has to correct for.
        var knife = scene.Pool.SpawnObject<ProjectileBehaviour>(ObjectType.Projectile, new Vector3(0f, part.Transform.Position.Y, 0f), Quaternion.Identity)!;
        knife.InitProjectile(1);
        knife.ShootProjectile(enemy, scene.Level, 1, true);
        Assert.True(knife.HitOffset.Z > 0.05f);

        // The flight covers roughly 10 units at 25 per second, about 0.4 s, while the enemy
        // finishes its 1.5 unit shift in 0.3 s. A knife aimed at the old position would land well
        // beside the part.
        enemy.Transform.MoveTo(enemy.Transform.Position + new Vector3(1.5f, 0f, 0f), 0.3f).SetEase(Ease.Linear);
        Assert.True(scene.RunUntil(() => !knife.IsFlying, 1f));
        Assert.Same(part.Transform, knife.Transform.Parent);
        // Both values are rounded to one decimal, which leaves room for a small sideways offset on
        // the part but not for the 1.5 unit move.
        Assert.Equal(part.Transform.Position.X, knife.Transform.Position.X, 1);
    }
}
