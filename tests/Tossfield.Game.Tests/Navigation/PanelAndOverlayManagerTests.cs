/*
 * Checks the rules for opening and closing panels and overlays: the order of events, what is
 * refused and with which message, how long a change takes, and what the back button does. Most
 * tests record events from the managers into one list and compare it with the expected order, or
 * look for a log line after a refused call. Time matters throughout: a call without animation
 * finishes before it returns, while an animated one, or a change from one panel to another, needs
 * frames to be stepped.
 */
using System.Numerics;
using KorvetNavigation;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Navigation;

public class PanelAndOverlayManagerTests
{
    [Fact]
    public void Manager_and_view_events_come_in_order_and_a_closed_listener_may_open_the_next_content()
    {
        using var scene = new NavScene();
        var events = scene.RecordEvents();
        var view = scene.View<PanelView>("GamePanel");
        view.Opening += () => events.Add("view:Opening");
        view.Closed += ok => events.Add("view:Closed:" + ok);
        var record = new PanelParams("GamePanel")
        {
            OpenCallback = () => events.Add("callback:open"),
            CloseCallback = ok => events.Add("callback:close:" + ok),
        };

        Assert.Same(view, scene.Panels.Open(record));
        Assert.True(view.SceneObject.ActiveSelf);
        view.OnOpened();
        // The manager must have let go of the old panel before it raises Closed, or this Open
        // would be refused as already opened and record False.
        scene.Panels.Closed += t =>
        {
            if (t == "GamePanel")
            {
                events.Add("reopen:" + (scene.Panels.Open("ShopPanel") != null));
            }
        };
        // The flag is set before Close because the view's Closed event and the close callback both
        // pass it on as True.
        view.IsSuccess = true;
        scene.Panels.Close();

        // The close callback comes last: the listener above opens ShopPanel while Closed is still
        // being raised, so its events and "reopen:True" fall in between.
        Assert.Equal(
            new[]
            {
                "panel:Opening:GamePanel", "panel:Changed:GamePanel", "view:Opening", "panel:Opened:GamePanel", "callback:open",
                "panel:Closing:GamePanel", "view:Closed:True", "panel:Closed:GamePanel", "panel:Opening:ShopPanel", "panel:Changed:ShopPanel",
                "reopen:True", "callback:close:True",
            },
            events);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.True(scene.Panels.CompareActiveContentType("ShopPanel"));
        Assert.True(scene.Logged(LogKind.Info, "[ContentManagerBase] : Content Opened: GamePanel"));
    }

    [Fact]
    public void ChangePanel_closes_now_and_opens_one_physics_step_later()
    {
        using var scene = new NavScene();
        var events = scene.RecordEvents();
        // No panel is active yet, so there is nothing to close and the panel opens within the
        // call.
        scene.Panels.ChangePanel("GamePanel");
        Assert.True(scene.Panels.CompareActiveContentType("GamePanel"));

        events.Clear();
        // Asking for the panel that is already active does nothing and raises no events.
        scene.Panels.ChangePanel("GamePanel");
        Assert.Empty(events);

        scene.Panels.ChangePanel("ShopPanel");
        Assert.Equal(new[] { "panel:Closing:GamePanel", "panel:Closed:GamePanel" }, events);
        Assert.Null(scene.Panels.ActiveView);
        // One frame of about 0.0167 s is shorter than the 0.02 s physics step, so the new panel is
        // not there until the second frame.
        scene.Step();
        Assert.Null(scene.Panels.ActiveView);
        scene.Step();
        Assert.True(scene.Panels.CompareActiveContentType("ShopPanel"));

        // Two changes in one frame: the second finds no panel and opens at once; the first is refused later.
        scene.Panels.ChangePanel("GamePanel");
        // The first call closed ShopPanel and put off opening GamePanel. This one finds no active
        // panel and opens the menu at once, so the delayed open is refused and logs the error
        // checked below.
        scene.Panels.ChangePanel(CommonContentTypes.MainMenuPanel);
        Assert.True(scene.Panels.CompareActiveContentType(CommonContentTypes.MainMenuPanel));
        scene.Step(2);
        Assert.True(scene.Panels.CompareActiveContentType(CommonContentTypes.MainMenuPanel));
        Assert.True(scene.Logged(LogKind.Error, "[PanelManager] : MainMenuPanel is ALREADY opened. Close it or use ChangePanel"));
    }

    [Fact]
    public void Refused_opens_leave_the_managers_as_they_were_and_say_why()
    {
        using var scene = new NavScene();
        var events = scene.RecordEvents();
        scene.Panels.Open("GamePanel");
        Assert.Null(scene.Panels.Open("ShopPanel"));
        Assert.Null(scene.Overlays.Open("NoSuchOverlay"));
        // Without animation the overlay is active on return, which sets up the refusal of the next
        // one.
        Assert.True(scene.Overlays.Open(new OverlayParams("InfoOverlay", animationEnabled: false)) != null);
        Assert.Null(scene.Overlays.Open(CommonContentTypes.LoadingOverlay));

        Assert.True(scene.Panels.CompareActiveContentType("GamePanel"));
        Assert.True(scene.Overlays.CompareActiveContentType("InfoOverlay"));
        // A refused open is turned down before Opening is raised, so listeners hear nothing of it.
        Assert.DoesNotContain("panel:Opening:ShopPanel", events);
        Assert.True(scene.Logged(LogKind.Error, "GamePanel is ALREADY opened. Close it or use ChangePanel"));
        Assert.True(scene.Logged(LogKind.Error, "[ContentManagerBase] : Content Definition could NOT be found!"));
        Assert.True(scene.Logged(LogKind.Error, "Can NOT open LoadingOverlay overlay because InfoOverlay is ALREADY active!"));
        // Unlike Open, which logs and returns null, GetPanelView throws for an unknown type.
        var error = Assert.Throws<ArgumentException>(() => scene.Panels.GetPanelView("Nowhere"));
        Assert.StartsWith("Content type Nowhere is not defined as a panel!", error.Message);

        scene.Panels.AddDefinition("GamePanel", scene.View<PanelView>("ShopPanel"));
        Assert.True(scene.Logged(LogKind.Error, "GamePanel alreadys EXISTS in definitions!"));
    }

    [Fact]
    public void Overlay_without_animation_opens_within_the_call_and_with_animation_grows_from_a_third()
    {
        using var scene = new NavScene();
        var events = scene.RecordEvents();
        var loading = scene.Overlays.Open(new LoadingOverlayParams(animationEnabled: false))!;
        // No frame has been stepped, so the event was raised inside Open.
        Assert.Contains("overlay:Opened:LoadingOverlay", events);
        Assert.Equal(Vector3.One, loading.Transform.LocalScale);
        scene.Overlays.Close();
        Assert.False(loading.SceneObject.ActiveSelf);
        Assert.Null(scene.Overlays.ActiveView);

        events.Clear();
        var info = scene.Overlays.Open("InfoOverlay")!;
        Assert.Equal(0.3f, info.Transform.LocalScale.X, 3);
        // The close button stays hidden until the overlay has finished opening.
        Assert.False(info.CloseButton!.SceneObject.ActiveSelf);
        // After 15 frames the opening is still under way; 6 more must complete it.
        scene.StepSeconds(0.25f);
        Assert.DoesNotContain("overlay:Opened:InfoOverlay", events);
        scene.StepSeconds(0.1f);
        Assert.Contains("overlay:Opened:InfoOverlay", events);
        Assert.True(info.CloseButton.SceneObject.ActiveSelf);

        info.CloseButton.Press();
        Assert.Contains("overlay:Closing:InfoOverlay", events);
        // Closing is raised at once, but the object stays active until its closing animation is
        // done.
        Assert.True(info.SceneObject.ActiveSelf);
        scene.StepSeconds(0.25f);
        Assert.False(info.SceneObject.ActiveSelf);
        Assert.Equal("overlay:Closed:InfoOverlay", events[^1]);
    }

    [Fact]
    public void Back_press_closes_a_closable_popup_goes_to_the_main_menu_and_quits_on_a_second_press_within_a_second()
    {
        using var scene = new NavScene();
        scene.Panels.Open("GamePanel");
        scene.Popups.Open("PopupA");
        // One back press both closes the popup and leaves GamePanel; the main menu follows after a
        // delay, so time is stepped before it is checked.
        Nav.HandleEscapeButton();
        Assert.Contains(scene.Log, l => l.Text.Contains("Closing active view...", StringComparison.Ordinal));
        Assert.Null(scene.Panels.ActiveView);
        scene.StepSeconds(0.3f);
        Assert.True(scene.Panels.CompareActiveContentType(CommonContentTypes.MainMenuPanel));
        Assert.Null(scene.Popups.ActiveView);

        // This clock is moved by hand, separately from the frames, which lets the gap between two
        // presses be set exactly.
        var clock = (ManualClock)scene.World.UtcClock;
        Nav.HandleEscapeButton();
        // Just under one second after the first press, so the second one quits.
        clock.Advance(0.999);
        Nav.HandleEscapeButton();
        Assert.True(PlatformServices.QuitRequested);

        // QuitRequested is static and true at this point; the second scene has to start with it
        // false again.
        scene.World.NotifyQuit();
        using var again = new NavScene();
        again.Panels.Open(CommonContentTypes.MainMenuPanel);
        var clock2 = (ManualClock)again.World.UtcClock;
        Nav.HandleEscapeButton();
        // Exactly one second is already too late. That press counts as a new first press, so
        // another one 0.5 s later quits.
        clock2.Advance(1.0);
        Nav.HandleEscapeButton();
        Assert.False(PlatformServices.QuitRequested);
        clock2.Advance(0.5);
        Nav.HandleEscapeButton();
        Assert.True(PlatformServices.QuitRequested);
    }
}
