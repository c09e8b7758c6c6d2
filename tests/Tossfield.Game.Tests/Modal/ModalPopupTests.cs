/*
 * Plays the whole game through GameHarness to check that an open settings popup blocks what lies
 * behind it: input, the run's clock and sound, and the game-over panel. Tests open the popup
 * through the navigation manager, close it by tapping its Done button, and then check that the
 * blocked thing goes on, which shows that the popup was what held it back.
 */
using System.Numerics;
using CpiTemplate;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Modal;

public sealed class ModalPopupTests
{
    private static void OpenSettings(GameHarness game)
    {
        Nav.Popup!.Register(new PopupParams(CommonScreens.SettingsPopupType, NavigationType.Stack));
        game.StepSeconds(0.5f);
        Assert.Equal(CommonScreens.SettingsPopupType, game.ActivePopup);
    }

    private static void CloseSettings(GameHarness game)
    {
        // The tap goes through screen input, so closing also checks that the popup's own button
        // still works while the rest is blocked.
        game.Tap(CentreOf(FindDone(game)));
        game.StepSeconds(0.5f);
        Assert.Null(game.ActivePopup);
    }

    private static Vector2 CentreOf(Behaviour widget) => widget.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center;

    private static Button FindDone(GameHarness game)
    {
        var buttons = new List<Button>();
        game.World.FindAll(buttons);
        // Inactive buttons are skipped, as they could not take the tap. First throws if no active
        // Done button exists.
        return buttons.First(b => b.IsActiveAndEnabled && b.SceneObject.Name == "Done");
    }

    [Fact]
    public void APressOnTheDimmingNeitherStartsNorSteersTheRunBehindIt()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.RunUntilPlayable();
        OpenSettings(game);

        // Both a tap and a held drag are tried, since either might start or steer a run.
        game.Tap(new Vector2(game.World.Screen.Width * 0.5f, 60f));
        game.DragHold(new Vector2(100f, 100f), new Vector2(400f, 100f), 20);
        game.PointerUp();
        game.StepSeconds(0.5f);
        Assert.False(game.Character!.MoveEnabled);
        Assert.Equal(CommonScreens.SettingsPopupType, game.ActivePopup);

        CloseSettings(game);
        // The same kind of tap now starts the run, so the earlier refusal came from the popup.
        game.Tap(game.ScreenCentre);
        game.StepSeconds(0.5f);
        Assert.True(game.Character.MoveEnabled);
    }

    [Fact]
    public void APopupOpenedDuringARunHoldsItsClockAndSoundWithoutTouchingTheTimeScaleOrThePause()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        game.StepSeconds(1f);
        OpenSettings(game);

        var z = game.Character!.Transform.Position.Z;
        var time = Time.Now;
        game.StepSeconds(2f);
        // Exact equality is meant: the clock must stand still, not merely run slowly.
        Assert.Equal(z, game.Character.Transform.Position.Z);
        Assert.Equal(time, Time.Now);
        // The hold is separate from the time scale and the pause, so both must look untouched
        // while the popup is open.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Audio.Held);
        Assert.False(Audio.Suspended);
        Assert.False(game.Scene.Pause.IsPaused);

        CloseSettings(game);
        Assert.False(Audio.Held);
        game.StepSeconds(0.5f);
        Assert.True(game.Character.Transform.Position.Z > z);
    }

    [Fact]
    public void TheGameOverPanelWaitsForAPopupToClose()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        game.StepSeconds(1f);
        game.Scene.InGameController.EndGame(true);
        game.StepSeconds(0.5f);
        // The popup opens 0.5 s after the run ended, before the game-over panel has appeared.
        OpenSettings(game);

        game.StepSeconds(3f);
        Assert.NotEqual(GameContentTypes.GameOverPanel, game.ActivePanel);

        CloseSettings(game);
        game.RunUntil(() => game.ActivePanel == GameContentTypes.GameOverPanel, 3f, "game-over panel after the popup closed");
    }
}
