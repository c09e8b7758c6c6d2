/*
 * Checks the tutorial hints: tap to start, drag in slow motion, and the hold hint. Most tests use
 * the hints as the game shows them, moving time with the harness and reading the active hint,
 * Time.TimeScale and the hand's position. The others call TutorialController directly, where only
 * one hint can run at a time and a hint type needs a view in TutorialDictionary.
 * StopActiveTutorial is followed by a few steps before the next hint is played.
 */
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Flow;

public sealed class TutorialTests
{
    [Fact]
    public void A_fresh_install_shows_the_tap_hint_then_the_drag_hint_in_slow_motion_once()
    {
        string folder;
        using (var game = GameHarness.Start(keepDataFolder: true))
        {
            folder = game.DataFolder;
            game.RunUntilPlayable();
            Assert.Equal(TutorialType.Tap, game.ActiveTutorial);
            Assert.False(game.Character!.MoveEnabled);

            game.Tap(game.ScreenCentre);
            // The tap takes effect in the next step, which starts the character and removes the
            // hint together.
            game.Step();
            Assert.True(game.Character!.MoveEnabled);
            Assert.Null(game.ActiveTutorial);

            // The two waits bracket the moment the drag hint appears: not yet after 0.45 seconds,
            // but there after 0.55.
            game.StepSeconds(0.45f);
            Assert.Null(game.ActiveTutorial);
            game.StepSeconds(0.1f);
            Assert.Equal(TutorialType.Drag, game.ActiveTutorial);
            Assert.Equal(0.1f, Time.TimeScale, 4);

            // The hand moves at full speed while the game crawls.
            var hand = game.TutorialHand(TutorialType.Drag)!;
            var before = hand.Position;
            game.StepSeconds(0.25f);
            // At a time scale of 0.1, a quarter of a second is only 0.025 seconds of game time, so
            // a distance above 20 shows that the hand does not follow the slowed clock.
            Assert.True(Vector3.Distance(before, hand.Position) > 20f);

            game.DragHold(game.ScreenCentre, game.ScreenCentre + new Vector2(60f, 0f), 4);
            game.Step(2);
            // The drag ends the hint, restores full speed and sets the saved flag, all before the
            // pointer is released.
            Assert.Equal(1f, Time.TimeScale);
            Assert.Null(game.ActiveTutorial);
            Assert.True(PlayerData.Instance.DragTutorialPlayed);
            game.PointerUp();
            game.Quit();
        }

        using (var again = GameHarness.Start(dataFolder: folder))
        {
            Assert.True(PlayerData.Instance.DragTutorialPlayed);
            again.StartRun();
            // Well past the half second after which the drag hint would have appeared.
            again.StepSeconds(1.5f);
            Assert.Null(again.ActiveTutorial);
            Assert.Equal(1f, Time.TimeScale);
        }

        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_drag_hand_eases_through_its_turns_and_its_loop_with_no_jump()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlayable();
        game.Tap(game.ScreenCentre);
        game.RunUntil(() => game.ActiveTutorial == TutorialType.Drag, 2f, "drag hint");
        var hand = game.TutorialHand(TutorialType.Drag)!;

        // Two loops of the hand, one frame apart: its sideways step per frame changes gently everywhere,
        // slowing to a stop where it turns instead of flipping from full speed one way to full speed back.
        var steps = new List<float>();
        // Each entry is the signed change in x since the frame before, so a turn shows up as a
        // change of sign.
        var last = hand.Position.X;
        for (var frame = 0; frame < 120; frame++)
        {
            game.Step();
            steps.Add(hand.Position.X - last);
            last = hand.Position.X;
        }

        var fastest = steps.Max(Math.Abs);
        // Pairs each step with the one after it: steps of 10, 12 and 9 change by 2 and 3, so the
        // sharpest change is 3.
        var sharpestChange = steps.Zip(steps.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(fastest > 10f, "the hand moves (" + fastest + " per frame)");
        // With a fastest step of 12 the limit is 3.6. An abrupt turn from 12 to -12 would be a
        // change of 24 and fail.
        Assert.True(sharpestChange < 0.3f * fastest, "sharpest change " + sharpestChange + " against " + fastest);
    }

    [Fact]
    public void A_level_ending_in_the_drag_hint_restores_normal_speed_after_its_real_time_delay()
    {
        using var game = GameHarness.Start();
        game.StartRun();
        game.RunUntil(() => game.ActiveTutorial == TutorialType.Drag, 2f, "drag hint");
        var completed = false;
        LevelBehaviour.Completed += _ => completed = true;

        // The level is told of the death directly, while the game still runs slowly for the drag
        // hint; normal speed must be back as soon as the call returns.
        InGameControllerLevel(game).OnPlayerDead();
        Assert.Equal(1f, Time.TimeScale);
        // Completion is expected about one second after the death: not at 0.9 seconds, but by 1.1.
        game.StepSeconds(0.9f);
        Assert.False(completed);
        game.StepSeconds(0.2f);
        Assert.True(completed);
    }

    [Fact]
    public void Playing_while_a_hint_runs_or_without_a_view_only_logs()
    {
        using var game = GameHarness.Start();
        game.RunUntilPlayable();
        var controller = TutorialController.Instance!;
        var errors = new List<string>();
        EngineLog.MessageReceived += (message, _, kind) =>
        {
            // Warnings and errors go into the same list, so the test does not depend on which of
            // the two a message uses.
            if (kind is LogKind.Error or LogKind.Warning)
            {
                errors.Add(message);
            }
        };
        var called = false;

        // The tap hint is still running, so both calls are refused with a log message and their
        // callbacks are not run.
        controller.Play(TutorialType.Drag, () => called = true, string.Empty, 1f);
        controller.Play(TutorialType.Swipe, () => called = true, string.Empty, 1f);
        game.Step();

        Assert.Contains("There is a tutorial which is currently running!", errors);
        Assert.Equal(TutorialType.Tap, game.ActiveTutorial);
        Assert.False(called);

        controller.StopActiveTutorial();
        game.Step(2);
        // Nothing is running now, but Swipe has no view, so this call only logs. The stop after it
        // then finds no active hint and logs in turn.
        controller.Play(TutorialType.Swipe, () => called = true, string.Empty, 1f);
        controller.StopActiveTutorial();

        Assert.Contains("There is not a tutorial with type: type", errors);
        Assert.Contains("There is not an active tutorial!", errors);
        Assert.Null(game.ActiveTutorial);
        Assert.False(called);
    }

    [Fact]
    public void The_hold_hint_swells_its_point_until_a_press_then_completes_with_the_hand_reset()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.RunUntilPlayable();
        var controller = TutorialController.Instance!;
        // The tap hint must be gone first, or Play would refuse the hold hint.
        controller.StopActiveTutorial();
        game.Step(2);

        var root = RectTransform.Create("HoldTutorial", controller.Transform).Stretch();
        var hold = root.SceneObject.AddComponent<HoldTutorial>();
        hold.HandImage = RectTransform.Create("Hand", root.Transform);
        hold.HoldPoint = RectTransform.Create("Point", root.Transform);
        // The view is built by hand and registered here under its type, which lets Play find it.
        controller.TutorialDictionary[TutorialType.Hold] = hold;
        var completed = false;

        controller.Play(TutorialType.Hold, () => completed = true, string.Empty, 1f);
        game.StepSeconds(1.7f);
        // Without a press the point grows, past 1.3 times its size after 1.7 seconds.
        Assert.True(hold.HoldPoint.Transform.LocalScale.X > 1.3f);

        game.Tap(game.ScreenCentre);
        game.Step(2);

        Assert.True(completed);
        Assert.False(root.SceneObject.ActiveSelf);
        // Back at its normal scale, the hand is ready for the hint to be played again.
        Assert.Equal(Vector3.One, hold.HandImage.Transform.LocalScale);
    }

    /// <summary>
    /// The level must already be built when this is called, as it is once StartRun has returned.
    /// </summary>
    private static LevelBehaviour InGameControllerLevel(GameHarness game) => InGameController.Instance!.CurrentLevel!;
}
