using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;

namespace Tossfield.Game.Content.Screens;

/// <summary>The knife power badge: a rounded plate with the loaded knife's icon and an orange power tag.</summary>
public static class KnifeBadgeBuilder
{
    public static readonly Vector2 Size = new(190f, 190f);

    public static KnifeUIElement Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var badge = ScreenWidgets.Image(parent, "KnifeBadge", anchor, Size, position, Sprites.Card(44f, ScreenPalette.Plate, ScreenPalette.Plate * 0.8f, ScreenPalette.PlateBorder), Color.White);
        var element = badge.SceneObject.AddComponent<KnifeUIElement>();
        ScreenWidgets.Image(badge.Transform, "Glow", ScreenWidgets.Centre, new Vector2(150f, 150f), new Vector2(0f, 12f), Sprites.Circle(), new Color(0.5f, 0.6f, 1f, 0.18f));
        var icon = ScreenWidgets.Image(badge.Transform, "KnifeIcon", ScreenWidgets.Centre, new Vector2(136f, 136f), new Vector2(0f, 14f), HudSprites.Knife(), Color.White);

        var tag = ScreenWidgets.Image(badge.Transform, "PowerTag", ScreenWidgets.Bottom, new Vector2(150f, 70f), new Vector2(0f, 6f), Sprites.Button(30f, ScreenPalette.PowerTop, ScreenPalette.PowerBottom), Color.White);
        var power = ScreenWidgets.ShadowedLabel(tag.Transform, "Power", ScreenWidgets.Centre, new Vector2(140f, 64f), new Vector2(0f, 2f), "1", 50f, Color.White);

        element.KnifeIcon = icon;
        element.PowerText = power;
        return element;
    }
}
