/*
 * Checks how the popup manager picks, holds back, opens and closes popups inside a simulated
 * navigation scene. Each test builds its own NavScene and opens GamePanel, then registers popups
 * and advances the scene by hand, because a registered popup appears only when the scene is
 * stepped. NextShown steps until something is active and CloseShown removes it, so alternating the
 * two reads out the waiting order. The last two tests use SlowAsyncPopup, whose preparation time
 * is set against the popup's time limit.
 */
using KorvetNavigation;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Navigation;

public class PopupManagerTests
{
    /// <summary>Steps until a popup is active (or the time runs out) and returns its type.</summary>
    private static string? NextShown(NavScene scene, float seconds = 1f)
    {
        // The check comes before the step, so a popup that is already active is returned without
        // advancing time. A null result means nothing opened within the given seconds.
        for (var t = 0f; t < seconds; t += NavScene.Frame)
        {
            if (scene.Popups.ActiveView != null)
            {
                return scene.Popups.ActiveView.ContentType;
            }

            scene.Step();
        }

        return scene.Popups.ActiveView?.ContentType;
    }

    private static void CloseShown(NavScene scene)
    {
        // The active view must be gone when CloseNow returns, otherwise the next NextShown would
        // report the popup just closed.
        scene.Popups.CloseNow();
        Assert.Null(scene.Popups.ActiveView);
    }

    [Fact]
    public void Waiting_popups_open_stack_first_then_queue_order_one_physics_step_after_each_close()
    {
        using var scene = new NavScene();
        scene.Panels.Open("GamePanel");
        scene.Popups.Register("PopupP", NavigationType.Queue);
        Assert.Null(scene.Popups.ActiveView);
        Assert.Equal("PopupP", NextShown(scene));

        // PopupP stays open while these three wait, so none can slip through early. PopupC is
        // registered last but as a Stack entry, which is why it comes out ahead of the two queued
        // ones.
        scene.Popups.Register("PopupA", NavigationType.Queue);
        scene.Popups.Register("PopupB", NavigationType.Queue);
        scene.Popups.Register("PopupC", NavigationType.Stack);
        scene.Step(3);
        Assert.True(scene.Popups.CompareActiveContentType("PopupP"));

        var order = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            CloseShown(scene);
            // One step after a close there must still be no popup; the next one may appear only in
            // the steps NextShown takes.
            scene.Step();
            Assert.Null(scene.Popups.ActiveView);
            order.Add(NextShown(scene)!);
        }

        Assert.Equal(new[] { "PopupC", "PopupA", "PopupB" }, order);
        // The counter is attached while PopupB, the last one waiting, is still open, so only the
        // final close can raise it. The extra steps would reveal a second call.
        var allClosed = 0;
        scene.Popups.AllPopupsClosed += () => allClosed++;
        CloseShown(scene);
        scene.Step(4);
        Assert.Equal(1, allClosed);
        Assert.True(scene.Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void Closed_gate_stacks_a_queued_popup_and_force_show_passes_the_black_list_but_never_an_open_popup()
    {
        using var scene = new NavScene();
        scene.Panels.Open("GamePanel");
        scene.Popups.PanelBlackList.Add("GamePanel", new ListContainer("PopupA", "PopupB"));

        // With the gate closed, Register changes the caller's own record from Queue to Stack, and
        // the popup stays waiting.
        scene.Popups.ShouldOpenPopup = false;
        var queued = new PopupParams("PopupC", NavigationType.Queue);
        scene.Popups.Register(queued);
        Assert.Equal(NavigationType.Stack, queued.NavigationType);
        scene.Step(5);
        Assert.Null(scene.Popups.ActiveView);
        scene.Popups.ShouldOpenPopup = true;
        // Discards the waiting PopupC, which could otherwise open in place of PopupA now that the
        // gate is open again.
        scene.Popups.EmptyQueue();

        scene.Popups.Register(new PopupParams("PopupA", NavigationType.Stack, forceShow: true));
        Assert.Equal("PopupA", NextShown(scene));

        // Force show carried PopupA past GamePanel's black list, but it does not displace an open
        // popup: PopupB is still waiting after 30 steps.
        scene.Popups.Register(new PopupParams("PopupB", NavigationType.Stack, forceShow: true));
        scene.Step(30);
        Assert.True(scene.Popups.CompareActiveContentType("PopupA"));
        Assert.True(scene.Popups.ExistsInQueue("PopupB"));
    }

    [Fact]
    public void Black_listed_popup_waits_for_the_next_panel_that_allows_it()
    {
        using var scene = new NavScene();
        scene.Popups.PanelBlackList.Add("GamePanel", new ListContainer("PopupA"));
        scene.Popups.PanelBlackList.Add("ShopPanel", new ListContainer("PopupA"));
        scene.Panels.Open("GamePanel");

        var record = new PopupParams("PopupA", NavigationType.Queue);
        scene.Popups.Register(record);
        Assert.Equal(NavigationType.Stack, record.NavigationType);
        scene.Step(30);
        Assert.Null(scene.Popups.ActiveView);

        // ShopPanel lists PopupA as well, so a change of panel is not enough by itself. The main
        // menu panel has no entry here and lets the popup through.
        scene.Panels.ChangePanel("ShopPanel");
        scene.Step(30);
        Assert.Null(scene.Popups.ActiveView);

        scene.Panels.ChangePanel(CommonContentTypes.MainMenuPanel);
        Assert.Equal("PopupA", NextShown(scene));
    }

    [Fact]
    public void No_duplicate_list_drops_a_second_registration_and_restore_reopens_with_the_earlier_record_first()
    {
        using var scene = new NavScene();
        scene.Panels.Open("GamePanel");
        // Only PopupA is on the list, so its second registration is dropped with an error while
        // both PopupB records are kept. That gives the final order A, B, B.
        scene.Popups.NoDuplicateList.List.Add("PopupA");
        scene.Popups.Register("PopupP", NavigationType.Queue);
        Assert.Equal("PopupP", NextShown(scene));

        scene.Popups.Register("PopupA", NavigationType.Queue);
        scene.Popups.Register("PopupA", NavigationType.Queue);
        scene.Popups.Register("PopupB", NavigationType.Queue);
        scene.Popups.Register("PopupB", NavigationType.Queue);
        Assert.True(scene.Logged(LogKind.Error, "[PopupManager] : Same content with type PopupA exists in queue. Discarding..."));
        Assert.False(scene.Logged(LogKind.Error, "Same content with type PopupB"));

        Assert.False(scene.Popups.Restore("PopupC"));
        Assert.True(scene.Logged(LogKind.Error, "ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!"));

        // PopupP is restored while it is still open. It must reappear before the waiting PopupA
        // and carry the very same Params instance as the first time.
        var first = scene.Popups.ActiveView!.Params;
        Assert.True(scene.Popups.Restore("PopupP", "again"));
        CloseShown(scene);
        Assert.Equal("PopupP", NextShown(scene));
        Assert.Same(first, scene.Popups.ActiveView!.Params);

        var order = new List<string>();
        // Ends when NextShown runs out its second and returns null. The first pass closes the
        // restored PopupP, which is why it is missing from the order.
        while (true)
        {
            CloseShown(scene);
            var next = NextShown(scene);
            if (next == null)
            {
                break;
            }

            order.Add(next);
        }

        Assert.Equal(new[] { "PopupA", "PopupB", "PopupB" }, order);
    }

    [Fact]
    public void Close_button_is_hidden_and_unwired_during_the_opening_animation_and_close_and_do_waits_for_the_close()
    {
        using var scene = new NavScene();
        scene.Panels.Open("GamePanel");
        var popup = scene.View<PopupView>("PopupA");
        // A scale other than 1 shows that closing puts back the popup's own scale and not a fixed
        // one.
        popup.Transform.LocalScale = new System.Numerics.Vector3(0.3f);
        scene.Popups.Register("PopupA");
        scene.Step();
        Assert.True(scene.Popups.CompareActiveContentType("PopupA"));
        var button = popup.CloseButton!;
        var opened = false;
        scene.Popups.Opened += _ => opened = true;

        // This stops just short of the end of the animation: the scale is above 0.9 but Opened has
        // not been raised. Neither a press nor a direct click call may close the popup yet.
        scene.StepSeconds(0.28f);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.Equal(0, button.OnClick.ListenerCount);
        button.Press();
        scene.Popups.CloseButtonClicked();
        Assert.True(scene.Popups.CompareActiveContentType("PopupA"));
        Assert.False(opened);
        Assert.True(popup.Transform.LocalScale.X > 0.9f);

        scene.StepSeconds(0.05f);
        Assert.True(opened);
        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Equal(1, button.OnClick.ListenerCount);

        var ran = 0;
        // The button hides at once, but the action runs only in the steps after the view has gone,
        // so it can rely on no popup being active.
        scene.Popups.CloseAndDo(() => ran++);
        Assert.False(button.SceneObject.ActiveSelf);
        scene.StepSeconds(0.2f);
        Assert.Null(scene.Popups.ActiveView);
        Assert.Equal(0.3f, popup.Transform.LocalScale.X, 2);
        Assert.Equal(0, ran);
        scene.Step(2);
        Assert.Equal(1, ran);

        // With no popup open there is nothing to wait for, and the action runs inside the call.
        scene.Popups.CloseAndDo(() => ran++);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void Async_popup_gives_up_at_its_time_limit_and_closes_its_loading_overlay()
    {
        using var scene = new NavScene();
        scene.Panels.Open("GamePanel");
        var view = scene.View<SlowAsyncPopup>("AsyncPopup");
        var closed = new List<bool>();
        // The view prepares for 5 seconds by default, so the 3 second limit is reached first and
        // the callback receives false.
        var record = new AsyncPopupParams("AsyncPopup", waitTimeInSeconds: 3) { CloseCallback = closed.Add };
        scene.Popups.Register(record);
        scene.Step();
        Assert.True(scene.Popups.CompareActiveContentType("AsyncPopup"));
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.True(scene.Overlays.CompareActiveContentType(CommonContentTypes.LoadingOverlay));

        // 2.9 seconds is still inside the limit; the next 0.25 makes 3.15 and passes it.
        scene.StepSeconds(2.9f);
        Assert.False(scene.Logged(LogKind.Info, "Waiting timer has finished. Closing popup!"));
        scene.StepSeconds(0.25f);
        Assert.True(scene.Logged(LogKind.Info, "[AsyncPopupView] : Waiting timer has finished. Closing popup!"));
        Assert.Null(scene.Overlays.ActiveView);
        scene.StepSeconds(0.3f);
        Assert.Null(scene.Popups.ActiveView);
        Assert.Equal(new[] { false }, closed);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Async_popup_shows_once_prepared_after_its_loading_overlay_closed()
    {
        using var scene = new NavScene();
        scene.Panels.Open("GamePanel");
        var view = scene.View<SlowAsyncPopup>("AsyncPopup");
        view.PreparationSeconds = 1f;
        scene.Popups.Register(new PopupParams("AsyncPopup"));
        scene.Step();
        Assert.True(scene.Overlays.CompareActiveContentType(CommonContentTypes.LoadingOverlay));
        scene.StepSeconds(1.1f);
        Assert.Null(scene.Overlays.ActiveView);
        Assert.True(view.SceneObject.ActiveSelf);
        // A click right after the popup shows is ignored; the same click works 0.35 seconds later.
        view.CloseButtonClicked();
        Assert.True(scene.Popups.CompareActiveContentType("AsyncPopup"));
        scene.StepSeconds(0.35f);
        view.CloseButtonClicked();
        scene.StepSeconds(0.25f);
        Assert.Null(scene.Popups.ActiveView);
        Assert.False(scene.Logged(LogKind.Error, "Coroutine does NOT exist!"));
    }
}
