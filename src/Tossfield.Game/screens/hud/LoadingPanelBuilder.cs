/*
 * Builds the start-up screen under the canvas as a stretched, initially hidden root that carries
 * both the background image and the LoadingPanel. The decorations are added back to front, and the
 * ring at the bottom turns by its own LoadingSpinner, with no progress value behind it.
 */
using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>The loading panel: a sky gradient, the game's name over a gold knife, and a turning ring.</summary>
public static class LoadingPanelBuilder
{
    public static LoadingPanel Build(Transform canvas)
    {
        var root = ScreenWidgets.Stretched(canvas, "LoadingPanel");
        root.SceneObject.SetActive(false);
        var back = root.SceneObject.AddComponent<Image>();
        back.Sprite = Sprites.Gradient(ScreenPalette.SkyTop, ScreenPalette.SkyBottom);
        // The background fills the root, so as a raycast target it catches pointer input over the
        // whole panel.
        back.RaycastTarget = true;
        var panel = root.SceneObject.AddComponent<LoadingPanel>();
        panel.ContentType = GameContentTypes.LoadingPanel;

        ScreenWidgets.Image(root.Transform, "Halo", anchor: ScreenWidgets.Centre, size: new Vector2(560f, 560f), position: new Vector2(0f, 330f), sprite: Sprites.Circle(), color: new Color(1f, 1f, 1f, 0.16f));
        // Shares the halo's centre and is created after it, so the knife shows on top.
        ScreenWidgets.Image(root.Transform, "Knife", anchor: ScreenWidgets.Centre, size: new Vector2(420f, 420f), position: new Vector2(0f, 330f), sprite: HudSprites.Knife());
        ScreenWidgets.ShadowedLabel(root.Transform, "Title", anchor: ScreenWidgets.Centre, size: new Vector2(1000f, 200f), position: new Vector2(0f, 0f), value: "TOSSFIELD", fontSize: 150f, color: Color.White);
        ScreenWidgets.ShadowedLabel(root.Transform, "Status", anchor: ScreenWidgets.Centre, size: new Vector2(900f, 100f), position: new Vector2(0f, -150f), value: "LOADING", fontSize: 56f, color: new Color(1f, 1f, 1f, 0.9f));

        var ring = ScreenWidgets.Image(root.Transform, "Spinner", anchor: ScreenWidgets.Centre, size: new Vector2(140f, 140f), position: new Vector2(0f, -330f), sprite: Sprites.Ring(0.22f));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        // Fills about 259 of 360 degrees; the gap is what makes the turning visible, as a full
        // plain ring would look still. At the spinner's default 300 degrees per second a turn
        // takes 1.2 seconds.
        ring.FillAmount = 0.72f;
        ring.SceneObject.AddComponent<LoadingSpinner>();

        return panel;
    }
}
