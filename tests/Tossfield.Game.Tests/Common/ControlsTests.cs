/*
 * Tests the slide switch and the button that shrinks when pressed, using the controls of the
 * settings screens. The switch is driven by calling its methods and the button by pointer input.
 * Both animate, so state and events are checked at once while positions, fill and scale are
 * checked after stepping time.
 */
using System.Numerics;
using KorvetNavigation;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Common;

public sealed class ControlsTests : IDisposable
{
    private readonly CommonScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_slider_initialized_off_says_so_once_and_shows_off_at_once_then_slides_on_when_switched()
    {
        var slider = _scene.Screens.SettingsPopup.AudioButton!;
        var events = new List<string>();
        slider.OnClick.AddListener(() => events.Add("click"));
        slider.OnSwitchOn.AddListener(() => events.Add("on"));
        slider.OnSwitchOff.AddListener(() => events.Add("off"));

        slider.Initialize(false);
        // Initialising raises the click and off events without any tap, so listeners are told the
        // starting state. Positions are checked with no frame in between, as this path does not
        // animate.
        Assert.Equal(new[] { "click", "off" }, events);
        Assert.Equal((false, true), (slider.EnabledKnob!.ActiveSelf, slider.DisabledKnob!.ActiveSelf));
        Assert.Equal(0f, slider.ActiveImage!.FillAmount);
        Assert.Equal(slider.DisabledPosition!.Position.X, slider.DisabledKnob.Transform.Position.X, 3);

        events.Clear();
        slider.SwitchState();
        Assert.Equal(new[] { "click", "on" }, events);
        Assert.True(slider.IsEnabled);
        // A quarter of a second falls in the middle of the slide, which separates a real animation
        // from a jump.
        _scene.StepSeconds(0.25f);
        Assert.InRange(slider.ActiveImage.FillAmount, 0.05f, 0.95f);
        _scene.StepSeconds(0.4f);
        Assert.Equal(1f, slider.ActiveImage.FillAmount);
        Assert.Equal(slider.EnabledPosition!.Position.X, slider.EnabledKnob.Transform.Position.X, 3);
        // Both knobs travel to the enabled side, the hidden one included.
        Assert.Equal(slider.EnabledPosition.Position.X, slider.DisabledKnob.Transform.Position.X, 3);
    }

    [Fact]
    public void A_kor_button_clicks_only_on_release_over_it_and_shrinks_while_pressed()
    {
        var button = _scene.Screens.SettingsButton;
        var clicks = 0;
        // Clears the button's own action, so the taps count clicks without opening the settings
        // popup.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => clicks++);
        var centre = CommonScene.CentreOf(button);

        _scene.Down(centre);
        _scene.StepSeconds(0.3f);
        Assert.Equal(KorButton.PressedScale, button.Transform.LocalScale.X, 3);
        // Dragging off before releasing cancels the click, yet the scale must still return to 1.
        _scene.Move(new Vector2(20f, 20f));
        _scene.Up();
        _scene.StepSeconds(0.3f);
        Assert.Equal(0, clicks);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);

        _scene.Tap(centre);
        Assert.Equal(1, clicks);

        // A button that is not interactable must give no press feedback and no click, even with
        // the pointer on it.
        button.Interactable = false;
        _scene.Down(centre);
        _scene.StepSeconds(0.3f);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        _scene.Up();
        Assert.Equal(1, clicks);
    }
}
