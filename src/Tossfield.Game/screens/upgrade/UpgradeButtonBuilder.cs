using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// One upgrade button: a raised coloured face with the upgrade's icon, its name and level, and a price tag
/// (coin, price and, while out of reach, a padlock) or a gold MAX seal at the maximum level. While the
/// upgrade cannot be bought a dark veil covers the face; the price tag stays above it.
/// </summary>
public static class UpgradeButtonBuilder
{
    public static readonly Vector2 Size = new(420f, 440f);

    public static UpgradeButtonBehaviour Build(Transform parent, string name, Vector2 position, UpgradeType type)
    {
        var (top, bottom, icon) = type == UpgradeType.Power
            ? (ScreenPalette.PowerTop, ScreenPalette.PowerBottom, HudSprites.Knife())
            : (ScreenPalette.RateTop, ScreenPalette.RateBottom, HudSprites.Bolt());

        var face = ScreenWidgets.Image(parent, name, ScreenWidgets.Centre, Size, position, Sprites.Button(44f, top, bottom), Color.White, raycastTarget: true);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;

        ScreenWidgets.Image(face.Transform, "IconPlate", ScreenWidgets.Centre, new Vector2(180f, 180f), new Vector2(0f, 100f), Sprites.Circle(), new Color(1f, 1f, 1f, 0.22f));
        ScreenWidgets.Image(face.Transform, "Icon", ScreenWidgets.Centre, new Vector2(150f, 150f), new Vector2(0f, 102f), icon, Color.White);
        var title = ScreenWidgets.ShadowedLabel(face.Transform, "Title", ScreenWidgets.Centre, new Vector2(400f, 70f), new Vector2(0f, -20f), type == UpgradeType.Power ? "POWER LV.1" : "FIRE RATE LV.1", 44f, Color.White);

        var tint = ScreenWidgets.Image(face.Transform, "InteractionTint", ScreenWidgets.Centre, Size, Vector2.Zero, Sprites.RoundedRect(44f), new Color(0.04f, 0.04f, 0.12f, 0.38f), raycastTarget: true);

        var tagSize = new Vector2(310f, 96f);
        var priceTag = ScreenWidgets.Image(face.Transform, "PriceTag", ScreenWidgets.Centre, tagSize, new Vector2(0f, -130f), HudSprites.Pill(48f, ScreenPalette.Plate, ScreenPalette.Plate * 0.8f, ScreenPalette.PlateBorder), Color.White);
        ScreenWidgets.Image(priceTag.Transform, "Coin", ScreenWidgets.Left, new Vector2(78f, 78f), new Vector2(48f, 2f), Sprites.Coin(), Color.White);
        var price = ScreenWidgets.ShadowedLabel(priceTag.Transform, "Price", ScreenWidgets.Centre, new Vector2(170f, 90f), new Vector2(6f, 0f), "0", 54f, Color.White);
        var locked = ScreenWidgets.Image(priceTag.Transform, "Locked", ScreenWidgets.Right, new Vector2(62f, 62f), new Vector2(-44f, 2f), HudSprites.Lock(), Color.White);

        var full = ScreenWidgets.Image(face.Transform, "Full", ScreenWidgets.Centre, tagSize, new Vector2(0f, -130f), HudSprites.Pill(48f, ScreenPalette.Gold, ScreenPalette.GoldDeep, new Color(1f, 1f, 1f, 0.6f)), Color.White);
        ScreenWidgets.Image(full.Transform, "Seal", ScreenWidgets.Left, new Vector2(80f, 80f), new Vector2(50f, 2f), HudSprites.MaxSeal(), Color.White);
        ScreenWidgets.Label(full.Transform, "Label", ScreenWidgets.Centre, new Vector2(190f, 90f), new Vector2(30f, 0f), "MAX", 56f, ScreenPalette.Ink);
        full.SceneObject.SetActive(false);

        var behaviour = face.SceneObject.AddComponent<UpgradeButtonBehaviour>();
        behaviour.UpgradeType = type;
        behaviour.TitleText = title;
        behaviour.PriceText = price;
        behaviour.FullText = full.SceneObject;
        behaviour.PriceParent = priceTag.SceneObject;
        behaviour.Button = button;
        behaviour.InteractionTint = tint.SceneObject;
        behaviour.LockedMark = locked.SceneObject;
        return behaviour;
    }
}
