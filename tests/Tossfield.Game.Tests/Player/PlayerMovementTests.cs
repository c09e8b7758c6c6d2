/*
 * Checks how the character moves through a run: steering by finger and keys, the run-up to full
 * speed, wall rides, falls and trampoline arcs, plus the camera manager's argument checks. The
 * movement tests skip the drag tutorial and start a run, then drive input and step the game until
 * a position or state is reached. Level 2 is chosen through the prepare callback, before the
 * harness starts. Deaths are counted through a static event.
 */
using System.Numerics;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Player;

public sealed class PlayerMovementTests
{
    [Fact]
    public void Steering_follows_the_finger_and_stays_within_the_track()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        game.RunUntil(() => game.Character!.SpeedZ >= 1.6f, 2f, "full speed");
        var character = game.Character!;

        var x0 = character.Transform.Position.X;
        var z0 = character.Transform.Position.Z;
        game.PointerDown(game.ScreenCentre);
        // Holding the finger still must not steer: X stays put while Z keeps growing.
        game.Step(10);
        Assert.Equal(x0, character.Transform.Position.X, 4);
        Assert.True(character.Transform.Position.Z > z0);

        game.PointerMove(game.ScreenCentre + new Vector2(30f, 0f));
        var x1 = character.Transform.Position.X;
        Assert.True(x1 > x0);

        var maxAbsX = 0f;
        for (var i = 0; i < 40; i++)
        {
            // The moves alternate between 200 right and 60 left, a net 140 pixels per pair, so the
            // character is pushed against the right edge again and again. The largest offset must
            // then be the track limit of 2.
            game.PointerMove(game.Pointer + new Vector2(i % 2 == 0 ? 200f : -60f, 0f));
            maxAbsX = MathF.Max(maxAbsX, MathF.Abs(character.Transform.Position.X));
        }

        Assert.Equal(2f, maxAbsX, 4);
        game.PointerUp();
        var released = character.Transform.Position.X;
        game.Step(10);
        Assert.Equal(released, character.Transform.Position.X, 4);
    }

    [Fact]
    public void The_same_finger_movement_moves_twice_as_far_at_half_the_frame_rate()
    {
        // Starts a fresh game for the given frame length and returns the sideways shift caused by
        // one pointer move at full speed.
        float Shift(float dt)
        {
            using var game = GameHarness.Start(dt: dt);
            game.SkipDragTutorial();
            game.StartRun();
            game.RunUntil(() => game.Character!.SpeedZ >= 1.6f, 2f, "full speed");
            var character = game.Character!;
            game.PointerDown(game.ScreenCentre);
            var before = character.Transform.Position.X;
            // 5.4 pixels is 1 % of the 540 pixel screen width.
            game.PointerMove(game.ScreenCentre + new Vector2(5.4f, 0f));
            return character.Transform.Position.X - before;
        }

        var at60 = Shift(1f / 60f);
        var at30 = Shift(1f / 30f);

        // 1 % of the screen width: 0.01 × 2 × 90 × dt.
        Assert.Equal(0.01f * 180f / 60f, at60, 4);
        // The shift is multiplied by the frame time, so the same move gives 0.03 at 60 frames per
        // second and 0.06 at 30.
        Assert.Equal(2f * at60, at30, 4);
    }

    [Fact]
    public void Keys_steer_beside_the_pointer()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        var character = game.Character!;

        game.SetKey(Key.Right, true);
        game.StepSeconds(0.2f);
        var right = character.Transform.Position.X;
        game.SetKey(Key.Right, false);
        game.SetKey(Key.A, true);
        // Two seconds to the left is more than the track's width needs, so the character must come
        // to rest at the limit of -2.
        game.StepSeconds(2f);
        game.SetKey(Key.A, false);

        Assert.True(right > 0.5f);
        Assert.Equal(-2f, character.Transform.Position.X, 4);
    }

    [Fact]
    public void The_run_ramps_to_its_speed_in_half_a_second_with_the_camera_shake()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        var character = game.Character!;
        Assert.True(character.MoveEnabled);

        // Slightly more than the half-second ramp, so both speed and shake have reached their
        // final values.
        game.StepSeconds(0.55f);

        Assert.Equal(1.6f, character.SpeedZ, 4);
        Assert.Equal(6.4f, character.PlayerCam!.Noise!.AmplitudeGain, 3);
    }

    [Fact]
    public void A_wall_ride_carries_the_character_over_a_gap_and_the_gap_is_ignored_while_on_the_wall()
    {
        using var game = GameHarness.Start(prepare: () => CpiTemplate.PlayerData.Instance.PlayerLevel = 2);
        game.SkipDragTutorial();
        game.StartRun();
        var character = game.Character!;
        var deaths = 0;
        PlayerMovementController.PlayerDead += () => deaths++;

        // Level 02: a right wall from z 34 to 54 over a gap from 38 to 52.
        game.SetKey(Key.D, true);
        game.StepSeconds(0.6f);
        game.SetKey(Key.D, false);
        game.RunUntil(() => character.IsJumping, 15f, "on the wall");
        // The steering came from a key, which does not count as a pointer press.
        Assert.False(InputController.IsPressed);
        // Z 45 lies in the middle of the gap, so being above 0.5 here means the wall is carrying
        // the character.
        game.RunUntil(() => character.Transform.Position.Z > 45f, 10f, "over the gap");
        Assert.True(character.IsJumping);
        Assert.True(character.Transform.Position.Y > 0.5f);

        game.RunUntil(() => !character.IsJumping, 10f, "off the wall");
        game.RunUntil(() => character.Transform.Position.Z > 60f, 10f, "past the wall");
        Assert.Equal(0, deaths);
        Assert.Equal(0f, character.Transform.Position.Y, 3);
    }

    [Fact]
    public void Running_into_a_gap_falls_and_dies_once()
    {
        using var game = GameHarness.Start(prepare: () => CpiTemplate.PlayerData.Instance.PlayerLevel = 2);
        game.SkipDragTutorial();
        game.StartRun();
        var character = game.Character!;
        var deaths = 0;
        PlayerMovementController.PlayerDead += () => deaths++;

        game.RunUntil(() => deaths > 0, 20f, "fall");
        Assert.False(character.MoveEnabled);
        // Keeps the fall going after the first death, so that a second event would be counted and
        // the depth can pass -7.
        game.StepSeconds(2.6f);

        Assert.Equal(1, deaths);
        Assert.True(character.Transform.Position.Y < -7f);
    }

    [Fact]
    public void A_trampoline_throws_the_character_in_an_arc_to_its_landing_point()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        var character = game.Character!;

        // Level 01: a trampoline at z 38 landing at z 52.
        game.RunUntil(() => character.IsJumping, 15f, "trampoline");
        // The highest point is collected while waiting, since it is passed long before the landing
        // that ends the wait.
        var top = 0f;
        game.RunUntil(
            () =>
            {
                top = MathF.Max(top, character.Transform.Position.Y);
                return character.MoveEnabled;
            },
            3f,
            "landing");

        Assert.InRange(top, 3f, 4.5f);
        Assert.Equal(52f, character.Transform.Position.Z, 2);
        // Control is already back at the landing point while IsJumping is still true, so
        // MoveEnabled, not IsJumping, marks the landing here.
        Assert.True(character.IsJumping);
    }

    [Fact]
    public void Only_player_and_game_end_are_camera_types()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlayable();
        var manager = CameraManager.Instance!;

        // An enum cast accepts any number, so values outside the two camera types can reach the
        // manager and must be rejected by both methods.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => manager.SwitchToCamera((CameraType)2, null));
        Assert.Equal("cameraType", e.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.StopFollow((CameraType)7));
    }
}
