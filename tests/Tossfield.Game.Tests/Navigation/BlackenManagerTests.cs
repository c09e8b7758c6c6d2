/*
 * Checks where the dimming object sits, when it shows and which listed objects are lifted above
 * it. One dimming object serves both layers: it moves to the overlay layer while an overlay is
 * open and returns to the popup layer afterwards. Closing the last popup hides it a little later,
 * so tests step a few frames before they check that it is gone.
 */
using KorvetNavigation;
using Xunit;

namespace Tossfield.Game.Tests.Navigation;

public class BlackenManagerTests
{
    [Fact]
    public void Dimming_follows_popups_and_overlays_between_the_layers()
    {
        using var scene = new NavScene();
        var background = scene.Blacken.BackgroundObject!;
        scene.Panels.Open("GamePanel");
        scene.Popups.Register("PopupB");
        scene.Step();
        Assert.True(background.ActiveSelf);
        Assert.Same(scene.PopupLayer.Transform, background.Transform.Parent);
        // First child of the layer, so that the popup comes after it and is drawn on top.
        Assert.Equal(0, background.Transform.SiblingIndex);

        scene.Overlays.Open("InfoOverlay");
        Assert.Same(scene.OverlayLayer.Transform, background.Transform.Parent);
        Assert.Equal(0, background.Transform.SiblingIndex);
        scene.Overlays.Close();
        // Long enough for the overlay's closing animation, after which the dimming returns to the
        // popup that is still open.
        scene.StepSeconds(0.25f);
        Assert.Same(scene.PopupLayer.Transform, background.Transform.Parent);
        Assert.True(background.ActiveSelf);

        // The last popup closing under an overlay keeps the dimming behind the overlay.
        scene.Overlays.Open(new OverlayParams("InfoOverlay", animationEnabled: false));
        scene.Popups.CloseNow();
        // Four frames outlast the delayed hiding, so a hide wrongly left over from the popup would
        // show up here.
        scene.Step(4);
        Assert.True(background.ActiveSelf);
        Assert.Same(scene.OverlayLayer.Transform, background.Transform.Parent);
        scene.Overlays.Close();
        // This overlay has no animation, so the dimming goes within the call to Close.
        Assert.False(background.ActiveSelf);
    }

    [Fact]
    public void A_popup_without_dimming_is_see_through_and_the_dimming_hides_after_the_last_popup()
    {
        using var scene = new NavScene();
        var background = scene.Blacken.BackgroundObject!;
        scene.Popups.PopupsWithTransparentBackground.Add("PopupC");
        scene.Panels.Open("GamePanel");
        scene.Popups.Register("PopupC");
        scene.Step();
        // The object stays active and just its alpha drops to 0.
        Assert.True(background.ActiveSelf);
        Assert.Equal(0f, scene.BackgroundImage.Color.A);

        scene.Popups.CloseNow();
        Assert.Equal(scene.Blacken.InitialAlphaValue, scene.BackgroundImage.Color.A);
        // Guards the check above, which would mean little if the initial alpha were itself 0.
        Assert.True(scene.Blacken.InitialAlphaValue > 0.5f);
        Assert.True(background.ActiveSelf);
        // The colour is restored within CloseNow but the object is hidden some frames later, hence
        // the check on both sides of this step.
        scene.Step(4);
        Assert.False(background.ActiveSelf);
    }

    [Fact]
    public void Only_the_first_listed_object_is_lifted_and_an_overlay_decides_over_a_popup()
    {
        using var scene = new NavScene();
        var background = scene.Blacken.BackgroundObject!.Transform;
        var panelLayer = scene.PanelLayer.Transform;
        // Taken before the lift, since a change of parent must not move the bar on screen.
        var barPosition = scene.CoinBar.Transform.Position;
        scene.Panels.Open("GamePanel");
        scene.Popups.Register("PopupA");
        scene.Step();
        // Both objects list PopupA, but NavScene adds CoinBar first, so it is lifted and Badge
        // stays.
        Assert.Same(background, scene.CoinBar.Transform.Parent);
        Assert.Same(panelLayer, scene.Badge.Transform.Parent);
        Assert.Equal(barPosition, scene.CoinBar.Transform.Position);

        scene.Popups.CloseNow();
        Assert.Same(panelLayer, scene.CoinBar.Transform.Parent);
        // Each object the walk passes is put back as its parent's first child.
        Assert.Equal(0, scene.Badge.Transform.SiblingIndex);
        // CoinBar is put back at index 0 first; Badge then takes index 0 and pushes it to 1.
        Assert.Equal(1, scene.CoinBar.Transform.SiblingIndex);

        scene.Step(4);
        scene.Popups.Register("PopupB");
        scene.Step();
        // PopupB is listed for Badge and not for CoinBar.
        Assert.Same(background, scene.Badge.Transform.Parent);
        scene.Overlays.Open(new OverlayParams("InfoOverlay", animationEnabled: false));
        // PopupB is still open, but InfoOverlay now decides, and it is listed for CoinBar.
        Assert.Same(background, scene.CoinBar.Transform.Parent);
    }
}
