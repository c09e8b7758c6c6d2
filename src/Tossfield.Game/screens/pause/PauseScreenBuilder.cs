using System.Numerics;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Content;

namespace CpiTemplate;

/// <summary>Lays out the pause screen on its own canvas above every other layer.</summary>
public static class PauseScreenBuilder
{
    public const int SortingOrder = NavigationLayers.OverlayOrder + 100;

    public static PauseScreen Build(Transform parent, BackKeyHandler backKey)
    {
        var canvas = UiBuild.Canvas(parent, "Pause", SortingOrder);
        var screen = canvas.SceneObject.AddComponent<PauseScreen>();
        screen.BackKey = backKey;

        var overlay = UiBuild.FullScreenImage(canvas.Transform, "PauseOverlay", new Color(0.04f, 0.05f, 0.09f, 0.72f), raycastTarget: true);
        overlay.SceneObject.AddComponent<PauseClickCatcher>().Screen = screen;
        var centre = new Vector2(0.5f, 0.5f);

        // A pause sign as well as the words, so the state does not hang on reading alone.
        UiBuild.Image(overlay.Transform, "BarLeft", centre, new Vector2(70f, 240f), new Vector2(-70f, 330f), Color.White);
        UiBuild.Image(overlay.Transform, "BarRight", centre, new Vector2(70f, 240f), new Vector2(70f, 330f), Color.White);
        UiBuild.Text(overlay.Transform, "Title", centre, new Vector2(1000f, 200f), new Vector2(0f, 80f), "PAUSED", 150f, Color.White, bold: true);
        UiBuild.Text(overlay.Transform, "Hint", centre, new Vector2(1000f, 160f), new Vector2(0f, -110f), "Click anywhere to continue", 72f, new Color(0.9f, 0.92f, 1f), bold: true);
        overlay.SceneObject.SetActive(false);
        screen.Overlay = overlay.SceneObject;
        return screen;
    }
}
