/*
 * Assembles the badge as a plate with a glow, the knife icon and a power tag layered on it, then
 * wires the icon and label into a KnifeUIElement. The drawn knife and the "1" are only starting
 * content; the element replaces them when a knife is announced.
 */
using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>The knife power badge: a rounded plate with the loaded knife's icon and an orange power tag.</summary>
public static class KnifeBadgeBuilder
{
    /// <summary>
    /// InGamePanelBuilder also reads the width, adding half of it (95) to a margin of 30 to place
    /// the badge's centre.
    /// </summary>
    public static readonly Vector2 Size = new(190f, 190f);

    public static KnifeUIElement Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var badge = ScreenWidgets.Image(parent, "KnifeBadge", anchor: anchor, size: Size, position: position, sprite: Sprites.Card(44f, ScreenPalette.Plate, ScreenPalette.Plate * 0.8f, ScreenPalette.PlateBorder));
        // The element sits on the plate itself, so its punch scales the icon and tag along with
        // the plate.
        var element = badge.SceneObject.AddComponent<KnifeUIElement>();
        ScreenWidgets.Image(badge.Transform, "Glow", anchor: ScreenWidgets.Centre, size: new Vector2(150f, 150f), position: new Vector2(0f, 12f), sprite: Sprites.Circle(), color: new Color(0.5f, 0.6f, 1f, 0.18f));
        var icon = ScreenWidgets.Image(badge.Transform, "KnifeIcon", anchor: ScreenWidgets.Centre, size: new Vector2(136f, 136f), position: new Vector2(0f, 14f), sprite: HudSprites.Knife());

        var tag = ScreenWidgets.Image(badge.Transform, "PowerTag", anchor: ScreenWidgets.Bottom, size: new Vector2(150f, 70f), position: new Vector2(0f, 6f), sprite: Sprites.Button(30f, ScreenPalette.PowerTop, ScreenPalette.PowerBottom));
        var power = ScreenWidgets.ShadowedLabel(tag.Transform, "Power", anchor: ScreenWidgets.Centre, size: new Vector2(140f, 64f), position: new Vector2(0f, 2f), value: "1", fontSize: 50f, color: Color.White);

        // The element skips a null icon or text without an error, so a missed assignment here
        // would show only as a badge that stops updating.
        element.KnifeIcon = icon;
        element.PowerText = power;
        return element;
    }
}
