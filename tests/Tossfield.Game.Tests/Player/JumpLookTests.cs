/*
 * Checks the visual side of jumping: the body's stretch and squash, and the marker spot beneath
 * the character. The tests play real levels up to a trampoline, a wall over a hole or a fall, then
 * compare JumpSquash and HeightMarker with the character's position. Squash acts on a child of the
 * character, while movement uses the parent, whose scale must stay at one. The marker is found
 * through the character's parent object.
 */
using System.Numerics;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Player;

public sealed class JumpLookTests
{
    [Fact]
    public void A_pad_jump_stretches_the_body_in_flight_and_squashes_it_on_landing_never_scaling_the_jumping_transform()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        var character = game.Character!;
        var squash = character.GetComponentInChildren<JumpSquash>()!;
        Assert.NotSame(character.Transform, squash.Transform);
        Assert.Same(character.Transform, squash.Transform.Parent);

        // Where a knife leaves the hand must not depend on the squash.
        for (var t = character.GetComponent<PlayerShooterController>()!.ProjectileSpawnPos; t != null; t = t.Parent)
        {
            Assert.NotSame(squash.Transform, t);
        }

        var marker = character.Transform.Parent!.SceneObject.GetComponentInChildren<HeightMarker>()!;

        // Level 01: a trampoline at z 38 landing at z 52, no holes.
        game.RunUntil(() => character.IsJumping, 15f, "trampoline");
        // The extremes are gathered inside the wait condition, because the peak lies somewhere in
        // mid-flight and would be missed by a look at the end. The asserts in there check scale
        // and marker height along the way, and the wait ends when MoveEnabled returns.
        var stretched = 0f;
        var smallest = float.PositiveInfinity;
        game.RunUntil(
            () =>
            {
                stretched = MathF.Max(stretched, squash.Stretch);
                smallest = MathF.Min(smallest, marker.Radius);
                Assert.Equal(Vector3.One, character.Transform.LocalScale);
                Assert.Equal(0.03f, marker.Transform.Position.Y, 3);
                return character.MoveEnabled;
            },
            3f,
            "landing");
        Assert.InRange(stretched, 0.05f, JumpSquash.Limit);
        Assert.True(smallest < HeightMarker.GroundRadius - 0.1f, "the spot shrinks as the character rises: " + smallest);

        // Squash shows as a negative Stretch and starts only after landing. It is brief, so 20
        // single steps are searched for the lowest value, and reaching half of LandingSquash is
        // enough.
        var flattest = 0f;
        for (var i = 0; i < 20; i++)
        {
            game.Step(1);
            flattest = MathF.Min(flattest, squash.Stretch);
        }

        Assert.True(flattest < -JumpSquash.LandingSquash * 0.5f, "a landing squashes: " + flattest);
        game.StepSeconds(1f);
        Assert.Equal(Vector3.One, squash.Transform.LocalScale);
        Assert.Equal(Vector3.One, character.Transform.LocalScale);
        Assert.Equal(HeightMarker.GroundRadius, marker.Radius, 3);
    }

    [Fact]
    public void Over_a_hole_the_spot_lies_on_the_water_and_back_on_the_track_after_it()
    {
        using var game = GameHarness.Start(prepare: () => CpiTemplate.PlayerData.Instance.PlayerLevel = 2);
        game.SkipDragTutorial();
        game.StartRun();
        var character = game.Character!;
        var marker = character.Transform.Parent!.SceneObject.GetComponentInChildren<HeightMarker>()!;

        // Level 02: a right wall from z 34 to 54 over a hole from 38 to 52.
        game.SetKey(Key.D, true);
        // Steering right for 0.6 seconds puts the character where the wall picks it up; running
        // straight on would end in the hole.
        game.StepSeconds(0.6f);
        game.SetKey(Key.D, false);
        game.RunUntil(() => character.Transform.Position.Z > 45f, 15f, "over the hole");
        Assert.True(character.IsJumping);
        Assert.Equal(Tossfield.Game.Content.TrackLook.WaterSurface, marker.Surface);
        Assert.Equal(Tossfield.Game.Content.TrackLook.WaterSurface + HeightMarker.WaterLift, marker.Transform.Position.Y, 3);
        // The spot is shifted forward by Lean for each unit of height above the water, and not
        // sideways, so Z needs this height while X matches the character directly.
        var height = character.Transform.Position.Y - Tossfield.Game.Content.TrackLook.WaterSurface;
        Assert.Equal(character.Transform.Position.Z + (HeightMarker.Lean * height), marker.Transform.Position.Z, 3);
        Assert.Equal(character.Transform.Position.X, marker.Transform.Position.X, 3);
        Assert.True(marker.Rim!.Visible);

        // Z 60 is well past the hole's end at 52, so the spot must be back at track level, 0.03
        // above zero.
        game.RunUntil(() => character.Transform.Position.Z > 60f, 10f, "past the wall");
        Assert.Equal(0f, marker.Surface);
        Assert.Equal(0.03f, marker.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_spot_hides_once_the_character_has_dropped_into_the_water()
    {
        using var game = GameHarness.Start(prepare: () => CpiTemplate.PlayerData.Instance.PlayerLevel = 2);
        game.SkipDragTutorial();
        game.StartRun();
        var character = game.Character!;
        var marker = character.Transform.Parent!.SceneObject.GetComponentInChildren<HeightMarker>()!;

        // Nothing steers here, so the character runs straight into the hole. The extra step lets
        // the marker react to the depth just reached.
        game.RunUntil(() => character.IsDead && character.Transform.Position.Y < -2.5f, 25f, "under water");
        game.Step(1);
        Assert.False(marker.Rim!.Visible);
        Assert.False(marker.Core!.Visible);
    }
}
