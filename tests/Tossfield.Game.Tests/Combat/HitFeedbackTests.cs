/*
 * Checks what the player sees at the moment of a hit: the white-out of the materials, the rising
 * damage number, the short hold on a kill and the look of a thrown knife. DamagePops is built
 * under the same level root as the target, and a hit on an enemy or crate reaches it without the
 * test connecting the two. Each test reads the state straight after the hit, then steps frames to
 * see it end. Materials are compared by identity, so a restored look must be the very same object.
 */
using System.Numerics;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Combat;

public class HitFeedbackTests
{
    [Fact]
    public void AHitFlashesTheWholeBodyBriefly_ThenLeavesTheLookTheHitGaveIt_AndPopsTheDamage()
    {
        EnemyBehaviour enemy = null!;
        DamagePops pops = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root =>
        {
            enemy = CombatScene.Enemy(root, 0f, 5f, health: 3);
            pops = DamagePops.Build(root);
        });
        var flash = enemy.HitFlash!;
        var meshes = enemy.GetComponentsInChildren<MeshRenderer>();
        // The skull stands for the parts whose material the hit does not change; the renderer of
        // CharMatChanger stands for the one it does.
        var skull = Array.Find(meshes, m => m.Name == "Skull")!;
        var skin = skull.SharedMaterial;
        Assert.True(flash.RendererCount >= 8);

        enemy.OnKnifeHit(enemy.Rigidbodies[0], Vector3.UnitZ, 10f, 2);
        Assert.True(flash.IsFlashing);
        Assert.All(meshes, m => Assert.Same(CombatLook.Flash, m.SharedMaterial));
        var pop = pops.Label(0);
        Assert.True(pop.SceneObject.ActiveSelf);
        Assert.Equal("-2", pop.Text);
        Assert.Equal(DamagePops.HitColor, pop.Color);
        var startHeight = pop.Transform.Position.Y;

        scene.Run(0.2f);
        Assert.False(flash.IsFlashing);
        // The end of the flash must not bring back the material from before the hit here, because
        // the hit itself switched this renderer to the scared set. The skull, which got no new
        // look, returns to its old skin.
        Assert.Same(enemy.CharMatChanger!.ScaredMatSet[0], enemy.CharMatChanger.Renderer!.SharedMaterial);
        Assert.Same(skin, skull.SharedMaterial);
        Assert.True(pop.Transform.Position.Y > startHeight + 0.3f, "the pop rises");
        Assert.True(pop.Color.A < 1f || pop.Transform.Position.Y > startHeight, "the pop moves on");

        // Together with the 0.2 s already run this goes past the life of the pop, so its label is
        // hidden and no longer counted as live.
        scene.Run(DamagePops.LifeSeconds);
        Assert.False(pop.SceneObject.ActiveSelf);
        Assert.Equal(0, pops.LiveCount);
    }

    [Fact]
    public void AKillHoldsOnlyTheKilledBodyForTheHitStop_ThenFlingsIt_AndTheTimeScaleIsLeftAsItWas()
    {
        EnemyBehaviour enemy = null!;
        DamagePops pops = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root =>
        {
            enemy = CombatScene.Enemy(root, 0f, 5f, health: 1);
            pops = DamagePops.Build(root);
        });
        // A scale other than 1 shows whether the kill touches the global clock: a hold made by
        // changing the time scale and resetting it to 1 would fail the last check.
        scene.World.Clock.TimeScale = 0.5f;
        var torso = enemy.LastHitBodyPart!;

        // The authored health of 1 doubles to 2, so a power of 2 is just enough to kill.
        enemy.OnKnifeHit(torso, Vector3.UnitZ, 10f, 2);
        Assert.True(enemy.IsDead);
        Assert.True(enemy.IsHoldingHitStop);
        Assert.True(enemy.HitFlash!.IsFlashing);
        Assert.Equal(DamagePops.FinishColor, pops.Label(0).Color);
        var held = torso.Transform.Position;
        // Halfway through the hold the torso has not moved and the parts are still kinematic, so
        // the blow cannot push them yet.
        scene.Run(EnemyBehaviour.HitStopSeconds * 0.5f);
        Assert.Equal(held, torso.Transform.Position);
        Assert.All(enemy.Rigidbodies, p => Assert.True(p.IsKinematic));

        // Long enough to outlast the hold and let the body fly, even with the clock at half speed.
        scene.Run(0.3f);
        Assert.False(enemy.IsHoldingHitStop);
        Assert.True(Vector3.Distance(held, torso.Transform.Position) > 0.2f, "the blow lands after the hold");
        Assert.Equal(0.5f, scene.World.Clock.TimeScale);
    }

    [Fact]
    public void ACrateFlashesAndPopsOnEveryHit_TheBreakingOneBiggerAndWarmer()
    {
        CollectableBehaviour crate = null!;
        DamagePops pops = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root =>
        {
            crate = CrateTemplate.Build(root, new Vector3(0f, 0f, 6f), coins: 6);
            pops = DamagePops.Build(root);
        });
        var box = Array.Find(crate.GetComponentsInChildren<MeshRenderer>(), m => m.Name == "Box")!;
        var wood = box.SharedMaterial;

        // The crate keeps the health its template gives it, so this light hit pops in the ordinary
        // colour and the 10 below breaks it.
        crate.OnKnifeHit(1);
        Assert.Same(CombatLook.Flash, box.SharedMaterial);
        Assert.Equal(DamagePops.HitColor, pops.Label(0).Color);
        scene.Run(0.2f);
        Assert.Same(wood, box.SharedMaterial);

        crate.OnKnifeHit(10);
        Assert.True(crate.IsDead);
        // The second pop uses the next label, and its text is the power of the hit.
        Assert.Equal("-10", pops.Label(1).Text);
        Assert.Equal(DamagePops.FinishColor, pops.Label(1).Color);
    }

    [Fact]
    public void AThrownKnifeLeavesTheHandAtItsFlightSize_PointFirst()
    {
        EnemyBehaviour enemy = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root => enemy = CombatScene.Enemy(root, 1.5f, 9f, health: 50));
        var hand = new SceneObject("Hand", scene.Level);
        // Small and different on each axis, so a knife that kept any of the hand's scale after the
        // throw would come out at the wrong size or stretched.
        hand.Transform.LocalScale = new Vector3(0.24f, 0.2f, 0.26f);
        hand.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var knife = scene.Pool.SpawnObject<ProjectileBehaviour>(ObjectType.Projectile, hand.Transform.Position, Quaternion.Identity)!;
        knife.Transform.SetParent(hand.Transform, true);
        knife.InitProjectile(1);

        knife.ShootProjectile(enemy, scene.Level, 1, false);
        Assert.True(knife.IsFlying);
        Assert.Equal(new Vector3(ProjectileBehaviour.FlightScale), knife.Transform.LossyScale);
        var ahead = Vector3.Normalize(knife.HitTarget!.Position - knife.Transform.Position);
        // A dot product above 0.9 means the point is within about 26 degrees of the line to the
        // target.
        Assert.True(Vector3.Dot(knife.Transform.Forward, ahead) > 0.9f);
    }
}
