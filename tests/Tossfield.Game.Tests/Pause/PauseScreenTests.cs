/*
 * Plays a real run and checks that it can be paused by a loss of focus or by Escape, and resumed
 * by a tap or a second Escape. Running first brings the game to a moving character, and the tests
 * then compare the pause state and the global time scale before and after.
 */
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Pause;

public sealed class PauseScreenTests
{
    private static GameHarness Running()
    {
        var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        game.StepSeconds(1f);
        Assert.True(game.Character!.MoveEnabled);
        return game;
    }

    private static void PressEscape(GameHarness game)
    {
        // The key goes down after BeginFrame and up again after the step, so a second call counts
        // as a new press.
        game.World.Input.BeginFrame(game.Pointer, false);
        game.World.Input.SetKey(Key.Escape, true);
        game.World.Step(game.Dt);
        game.World.Input.SetKey(Key.Escape, false);
    }

    [Fact]
    public void FocusLossSavesStopsPlayAndSoundAndAClickResumes()
    {
        using var game = Running();
        // Makes the coin stat dirty, so that the cleared flag below proves the pause saved it.
        PlayerData.Instance.CurrencyAmount += 7;
        Assert.True(game.CoinStatDirty);

        // What the window sends when it loses focus.
        game.World.NotifyFocus(false);
        game.World.NotifyPause(true);
        game.Step();
        Assert.False(game.CoinStatDirty);
        Assert.True(game.Scene.Pause.IsPaused);
        Assert.True(game.Scene.Pause.Overlay!.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Audio.Suspended);
        Assert.Contains("PAUSED", game.VisibleTexts());
        // The time scale is zero, so the position must match exactly after a second of stepping.
        var z = game.Character!.Transform.Position.Z;
        game.StepSeconds(1f);
        Assert.Equal(z, game.Character.Transform.Position.Z);

        // Focus coming back does not resume by itself; the click does.
        game.World.NotifyFocus(true);
        game.World.NotifyPause(false);
        game.StepSeconds(0.5f);
        Assert.True(game.Scene.Pause.IsPaused);
        game.Tap(game.ScreenCentre);
        Assert.False(game.Scene.Pause.IsPaused);
        Assert.False(game.Scene.Pause.Overlay!.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Audio.Suspended);
        game.StepSeconds(0.5f);
        Assert.True(game.Character.Transform.Position.Z > z);
    }

    [Fact]
    public void EscapeWithNothingToClosePausesAndEscapeAgainResumesAtTheSameSpeed()
    {
        using var game = Running();
        // A scale other than 1 shows that resuming restores the value found when pausing.
        Time.TimeScale = 0.1f;
        PressEscape(game);
        Assert.True(game.Scene.Pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);

        PressEscape(game);
        Assert.False(game.Scene.Pause.IsPaused);
        Assert.Equal(0.1f, Time.TimeScale);
    }
}
