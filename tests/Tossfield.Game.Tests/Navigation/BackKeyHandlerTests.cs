/*
 * Checks which view the Escape key closes, and how the scale of a popup and its Opened event
 * follow the opening animation. The key acts on the overlay first and then on the popup, and
 * passes over a popup whose close button is not showing yet. Such a press raises NothingToClose,
 * as does one with just a panel left.
 */
using System.Numerics;
using KorvetNavigation;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Navigation;

public class BackKeyHandlerTests
{
    private static void PressEscape(NavScene scene)
    {
        // The world is stepped directly because NavScene.Step would begin a new input frame after
        // the key was set. Releasing the key afterwards lets the next call count as a new press.
        scene.World.Input.BeginFrame(Vector2.Zero, false);
        scene.World.Input.SetKey(Key.Escape, true);
        scene.World.Step(NavScene.Frame);
        scene.World.Input.SetKey(Key.Escape, false);
    }

    [Fact]
    public void Escape_closes_the_overlay_first_then_the_popup_and_only_once_their_close_button_shows()
    {
        using var scene = new NavScene();
        var handler = scene.BackKey;
        var idle = 0;
        handler.NothingToClose += () => idle++;
        scene.Panels.Open("GamePanel");
        scene.Popups.Register("PopupA");
        scene.Step();

        // One frame after opening, the popup still hides its close button, so this press must
        // leave it open.
        PressEscape(scene);
        Assert.True(scene.Popups.CompareActiveContentType("PopupA"));
        scene.StepSeconds(0.35f);
        scene.Overlays.Open("InfoOverlay");
        scene.StepSeconds(0.35f);

        PressEscape(scene);
        scene.StepSeconds(0.25f);
        Assert.Null(scene.Overlays.ActiveView);
        Assert.True(scene.Popups.CompareActiveContentType("PopupA"));

        PressEscape(scene);
        scene.StepSeconds(0.25f);
        Assert.Null(scene.Popups.ActiveView);
        Assert.True(scene.Panels.CompareActiveContentType("GamePanel"));

        PressEscape(scene);
        // Two of the four presses found nothing to close: the first, during the opening, and this
        // last one.
        Assert.Equal(2, idle);
    }

    [Fact]
    public void A_first_open_at_full_scale_still_takes_the_animation_time_and_a_reopen_grows_from_a_third()
    {
        using var scene = new NavScene();
        var opened = 0;
        scene.Popups.Opened += _ => opened++;
        var popup = scene.View<PopupView>("PopupB");
        scene.Popups.Register("PopupB");
        scene.Step();
        Assert.Equal(1f, popup.Transform.LocalScale.X);
        // Opened must come after these 15 frames but within the next 6, although the scale is
        // already full.
        scene.StepSeconds(0.25f);
        Assert.Equal(0, opened);
        scene.StepSeconds(0.1f);
        Assert.Equal(1, opened);

        scene.Popups.Close();
        scene.StepSeconds(0.3f);
        // Closing leaves the popup at scale 0.3, which is where the reopening starts.
        Assert.Equal(0.3f, popup.Transform.LocalScale.X, 3);
        scene.Popups.Register("PopupB");
        scene.Step();
        scene.StepSeconds(0.1f);
        var growing = popup.Transform.LocalScale.X;
        Assert.InRange(growing, 0.35f, 0.99f);
    }
}
