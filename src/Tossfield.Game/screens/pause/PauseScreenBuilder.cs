/*
 * Assembles the pause canvas and wires its three parts together: the PauseScreen that stops and
 * resumes play, the overlay it shows, and the click catcher on that overlay that calls back into
 * it. Build expects the game's BackKeyHandler, whose event lets Escape toggle the pause, and
 * returns the screen with its overlay hidden.
 */
using KorvetNavigation;
using Tossfield.Game.Content;
using Tossfield.Game.Content.Screens;

namespace CpiTemplate;

/// <summary>Lays out the pause screen on its own canvas above every other layer.</summary>
public static class PauseScreenBuilder
{
    public const int SortingOrder = NavigationLayers.OverlayOrder + 100;

    public static PauseScreen Build(Transform parent, BackKeyHandler backKey)
    {
        var canvas = ScreenWidgets.Canvas(parent, "Pause", SortingOrder);
        // The component sits on the canvas, not on the overlay, because the overlay is inactive
        // during play and the screen must still hear focus loss and Escape then.
        var screen = canvas.SceneObject.AddComponent<PauseScreen>();
        screen.BackKey = backKey;

        // It has to be a raycast target, or clicks would not reach the catcher added to it below.
        var overlay = ScreenWidgets.StretchedImage(canvas.Transform, "PauseOverlay", color: new Color(0.04f, 0.05f, 0.09f, 0.72f), raycastTarget: true);
        overlay.SceneObject.AddComponent<PauseClickCatcher>().Screen = screen;
        var centre = new Vector2(0.5f, 0.5f);

        // A pause sign as well as the words, so the state does not hang on reading alone.
        ScreenWidgets.Image(overlay.Transform, "BarLeft", anchor: centre, size: new Vector2(70f, 240f), position: new Vector2(-70f, 330f));
        // The bars are 70 wide and centred at -70 and 70, covering -105 to -35 and 35 to 105,
        // which leaves a gap as wide as one bar.
        ScreenWidgets.Image(overlay.Transform, "BarRight", anchor: centre, size: new Vector2(70f, 240f), position: new Vector2(70f, 330f));
        ScreenWidgets.Text(overlay.Transform, "Title", anchor: centre, size: new Vector2(1000f, 200f), position: new Vector2(0f, 80f), value: "PAUSED", fontSize: 150f, color: Color.White, bold: true);
        ScreenWidgets.Text(overlay.Transform, "Hint", anchor: centre, size: new Vector2(1000f, 160f), position: new Vector2(0f, -110f), value: "Click anywhere to continue", fontSize: 72f, color: new Color(0.9f, 0.92f, 1f), bold: true);
        overlay.SceneObject.SetActive(false);
        screen.Overlay = overlay.SceneObject;
        return screen;
    }
}
