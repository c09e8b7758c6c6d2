using CpiTemplate;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Combat;

public class HealthLabelTests
{
    [Theory]
    [InlineData(3, 3, "3", true)]
    [InlineData(4, 3, "!4!", false)]
    [InlineData(0, 1, "0", true)]
    [InlineData(5000, 2, "!5000!", false)]
    public void ALabelReadsBeatableOrTooStrongBothInColourAndInText(int health, int throwDamage, string text, bool beatable)
    {
        World.Create();
        var label = new SceneObject("Label").AddComponent<TextLabel3D>();

        HealthLabelLook.Apply(label, health, throwDamage);

        Assert.Equal(text, label.Text);
        Assert.Equal(beatable ? HealthLabelLook.Beatable : HealthLabelLook.TooStrong, label.Color);
    }

    [Fact]
    public void LabelsFollowTheKnifeInHandAsItGrows()
    {
        EnemyBehaviour weak = null!;
        EnemyBehaviour strong = null!;
        CollectableBehaviour crate = null!;
        var scene = CombatScene.Create(powerStat: 3f, fireRateStat: 1f, populate: root =>
        {
            weak = CombatScene.Enemy(root, 0f, 80f, health: 1);
            strong = CombatScene.Enemy(root, 1f, 80f, health: 6, kind: "Big");
            crate = CrateTemplate.Build(root, new System.Numerics.Vector3(-1f, 0f, 80f), 5);
            crate.CollectableHealth = 5;
        });

        scene.Run(CombatScene.Dt);
        Assert.Equal(("2", HealthLabelLook.Beatable), (weak.HealthText!.Text, weak.HealthText.Color));
        Assert.Equal(("!12!", HealthLabelLook.TooStrong), (strong.HealthText!.Text, strong.HealthText.Color));
        Assert.Equal("!5!", crate.HealthText!.Text);

        // Kills of this level add to the knife's power: at 5 the crate falls to one throw.
        scene.Shooter.IncreasePower();
        scene.Shooter.IncreasePower();
        scene.Run(CombatScene.Dt);
        Assert.Equal(("5", HealthLabelLook.Beatable), (crate.HealthText.Text, crate.HealthText.Color));
        Assert.Equal("!12!", strong.HealthText.Text);

        // A hit writes the new health as a bare number; by the next frame it wears the look again.
        strong.OnKnifeHit(strong.Rigidbodies[0], System.Numerics.Vector3.UnitZ, 0f, 2);
        scene.Run(CombatScene.Dt);
        Assert.Equal(("!10!", HealthLabelLook.TooStrong), (strong.HealthText.Text, strong.HealthText.Color));

        // Quiet frames leave the labels alone; health set directly, or a label hidden and shown again, gets the look.
        scene.Run(CombatScene.Dt * 3);
        weak.EnemyHealth = 9;
        strong.HealthText.SceneObject.SetActive(false);
        strong.EnemyHealth = 4;
        scene.Run(CombatScene.Dt * 2);
        Assert.Equal(("!9!", HealthLabelLook.TooStrong), (weak.HealthText.Text, weak.HealthText.Color));
        strong.HealthText.SceneObject.SetActive(true);
        scene.Run(CombatScene.Dt);
        Assert.Equal(("4", HealthLabelLook.Beatable), (strong.HealthText.Text, strong.HealthText.Color));
    }
}
