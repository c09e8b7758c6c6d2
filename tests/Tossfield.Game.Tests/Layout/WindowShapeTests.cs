/*
 * Starts the real game at each window shape, brings up one screen after another and measures where
 * the graphics land. Start resizes the window, the tests open a screen and step until it has
 * settled, and AssertOnScreen fails with the names and bounds that OffScreen collected. Before
 * most measurements a test asserts or waits for the expected screen, since a screen that never
 * opened would have nothing to find outside the edges. One test walks the screens around a level,
 * the other both game-over layouts.
 */
using System.Numerics;
using CpiTemplate;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Layout;

/// <summary>
/// Every screen at window shapes from a small portrait phone to a wide desktop: each shown button and text
/// lies on the screen, and the HUD's level title and coin counter do not overlap.
/// </summary>
public sealed class WindowShapeTests
{
    /// <summary>
    /// Width, then height, in pixels; the ratio runs from 0.46 (540 x 1170) to 1.78 (1920 x 1080).
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 360, 640 },
        { 540, 1170 },
        { 600, 800 },
        { 800, 800 },
        { 1024, 768 },
        { 1200, 700 },
        { 1920, 1080 },
    };

    private static GameHarness Start(int width, int height, string layout = "plain")
    {
        var game = GameHarness.Start(configure: o => o with { GameOverLayout = layout });
        game.World.Screen.SetSize(width, height);
        // One frame after the resize lets the game run at the new size before a test looks at it.
        game.Step();
        return game;
    }

    /// <summary>Names of shown buttons and texts that are not wholly on the screen.</summary>
    private static List<string> OffScreen(GameHarness game)
    {
        var width = game.World.Screen.Width;
        var height = game.World.Screen.Height;
        var off = new List<string>();
        var graphics = new List<Graphic>();
        game.World.FindAll(graphics);
        foreach (var g in graphics)
        {
            // Counts as shown when active, not almost transparent, and either a text with
            // characters or a graphic on a button's object. Other images may reach past the edges,
            // so they are not measured.
            var shown = g.IsActiveAndEnabled && g.Color.A > 0.01f && (g is Text { Value.Length: > 0 } || g.SceneObject.GetComponent<Button>() != null);
            if (!shown || g.SceneObject.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var b = rect.ScreenBounds;
            // Under one pixel there is nothing to see, as with an element still shrunk before its
            // pop-in.
            if (b.Width < 1f || b.Height < 1f)
            {
                continue;
            }

            // One pixel of slack on each side: at width 1024 a right edge at 1025 passes and one
            // at 1025.5 is reported.
            if (b.X < -1f || b.Y < -1f || b.XMax > width + 1f || b.YMax > height + 1f)
            {
                off.Add(g.SceneObject.Name + " " + b);
            }
        }

        return off;
    }

    private static void AssertOnScreen(GameHarness game, string screen)
    {
        var off = OffScreen(game);
        Assert.True(off.Count == 0, screen + " at " + game.World.Screen.Width + "x" + game.World.Screen.Height + ": " + string.Join("; ", off));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheHudTheHintsThePopupsAndThePauseFitEveryShape(int width, int height)
    {
        using var game = Start(width, height);
        game.RunUntilPlayable();
        AssertOnScreen(game, "HUD and start hint");
        var level = game.Scene.InGamePanel.LevelText!.RectTransform.ScreenBounds;
        var coins = game.Scene.InGamePanel.CurrencyElement!.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
        // Two rectangles overlap only when their spans cross on both axes. The comparisons are
        // strict, so a title ending at 400 beside coins starting at 400 passes.
        Assert.False(level.X < coins.XMax && coins.X < level.XMax && level.Y < coins.YMax && coins.Y < level.YMax, "level title " + level + " overlaps the coins " + coins);

        Nav.Popup!.Register(new PopupParams(CommonScreens.SettingsPopupType, NavigationType.Stack));
        game.StepSeconds(0.6f);
        Assert.Equal(CommonScreens.SettingsPopupType, game.ActivePopup);
        AssertOnScreen(game, "settings popup");
        Nav.Popup.CloseNow();
        // Gives the closed popup time to go before the next one is registered.
        game.StepSeconds(0.5f);

        Nav.Popup.Register(new PopupParams(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack));
        game.StepSeconds(0.6f);
        Assert.Equal(CommonContentTypes.UpdateRequiredPopup, game.ActivePopup);
        AssertOnScreen(game, "update-required popup");
        Nav.Popup.CloseNow();
        game.StepSeconds(0.5f);

        foreach (var overlay in new[] { CommonContentTypes.IDFAAuthorizationOverlay, CommonContentTypes.NoInternetOverlay, CommonScreens.ConsentOverlayType, AdContentTypes.AdsNotReadyOverlay })
        {
            Nav.Overlay!.Open(new OverlayParams(overlay, animationEnabled: false));
            game.StepSeconds(0.3f);
            Assert.Equal(overlay, Nav.Overlay.ActiveView?.ContentType);
            AssertOnScreen(game, overlay);
            Nav.Overlay.Close();
            game.StepSeconds(0.5f);
        }

        Nav.Popup.Register(new PopupParams(GameContentTypes.UpgradePopup, NavigationType.Stack));
        game.StepSeconds(0.6f);
        Assert.Equal(GameContentTypes.UpgradePopup, game.ActivePopup);
        AssertOnScreen(game, "upgrade popup");
        Nav.Popup.CloseNow();
        game.StepSeconds(0.5f);

        game.Pause(true);
        game.Step(3);
        Assert.True(game.Scene.Pause.IsPaused);
        AssertOnScreen(game, "pause");
        game.Pause(false);
        game.Tap(game.ScreenCentre);

        // The key goes in after the frame's input starts, as the host sends it.
        game.World.Input.BeginFrame(game.Pointer, false);
        game.SetKey(Key.F1, true);
        // Steps the world directly because this frame's input has already been started by hand
        // above.
        game.World.Step(game.Dt);
        game.SetKey(Key.F1, false);
        game.Step(3);
        Assert.True(game.World.FindFirst<DebugPanelHost>()!.IsOpen);
        AssertOnScreen(game, "debug panel");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BothGameOverLayoutsAndTheLeaderboardFitEveryShape(int width, int height)
    {
        foreach (var layout in new[] { "plain", "gauge" })
        {
            // Disposed at the end of each pass, so the plain game is gone before the gauge game
            // starts.
            using var game = Start(width, height, layout);
            game.SkipDragTutorial();
            game.StartRun();
            game.StepSeconds(0.5f);
            // Ends the level as won at once; only the panel's layout matters here, not how the run
            // went.
            game.Scene.InGameController.EndGame(true);
            var panel = game.Scene.GameOverPanel;
            game.RunUntil(() => panel.LeaveButton is { } b && b.IsInteractable(), 15f, "game-over panel ready");
            // A button can be pressable before the rest of the panel has settled, so one more
            // second passes before measuring.
            game.StepSeconds(1f);
            AssertOnScreen(game, layout + " game-over panel");
            game.LeaveGameOverPanel();
            // Reaching the next level shows that the leave button could really be clicked at this
            // shape, not just that it lay on the screen.
            game.RunUntil(() => game.ActivePanel == GameContentTypes.InGamePanel, 10f, "back to the next level");
        }
    }
}
