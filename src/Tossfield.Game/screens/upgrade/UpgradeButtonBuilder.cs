/*
 * Assembles the scene objects of one upgrade button and hands them to the two behaviours that
 * drive them afterwards. Build makes the face first and hangs the icon, texts, veil, price tag and
 * full mark on it, then BuildBurst adds the flash and sparks, and last the references go to
 * UpgradeButtonBehaviour. The texts and visibility set here are only starting values:
 * UpdateButtonUI rewrites them when the button is shown. The class keeps no state, so each call
 * yields an independent button.
 */
using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// One upgrade button: a raised coloured face with the upgrade's icon, its name and level, and a price tag
/// (coin, price and, while out of reach, a padlock) or a gold MAX seal at the maximum level, and between them
/// the before→after line of the next level. While the upgrade cannot be bought a dark veil covers the face;
/// the price tag stays above it. A purchase flashes the face and throws a ring of stars and sparks out of it.
/// </summary>
public static class UpgradeButtonBuilder
{
    /// <summary>
    /// The face, the veil and the purchase flash share this size, so both overlays cover the face
    /// exactly. UpgradePopupBuilder centres its two buttons 472 units apart, which leaves a 52 unit
    /// gap at this width.
    /// </summary>
    public static readonly Vector2 Size = new(420f, 440f);

    /// <summary>
    /// UpgradeBurst divides the full circle by this count, so 16 sparks sit about 22.5 degrees
    /// apart before its small wobble.
    /// </summary>
    private const int SparkCount = 16;

    private static readonly Color PreviewColor = new(0.75f, 1f, 0.55f);

    public static UpgradeButtonBehaviour Build(Transform parent, string name, Vector2 position, UpgradeType type)
    {
        // Any type but Power gets the fire rate look here; an undefined type is rejected later,
        // when the behaviour is enabled.
        var (top, bottom, icon) = type == UpgradeType.Power
            ? (ScreenPalette.PowerTop, ScreenPalette.PowerBottom, HudSprites.Knife())
            : (ScreenPalette.RateTop, ScreenPalette.RateBottom, HudSprites.Bolt());

        var face = ScreenWidgets.Image(parent, name, anchor: ScreenWidgets.Centre, size: Size, position: position, sprite: Sprites.Button(44f, top, bottom), raycastTarget: true);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;

        ScreenWidgets.Image(face.Transform, "IconPlate", anchor: ScreenWidgets.Centre, size: new Vector2(160f, 160f), position: new Vector2(0f, 118f), sprite: Sprites.Circle(), color: new Color(1f, 1f, 1f, 0.22f));
        ScreenWidgets.Image(face.Transform, "Icon", anchor: ScreenWidgets.Centre, size: new Vector2(132f, 132f), position: new Vector2(0f, 120f), sprite: icon);
        var title = ScreenWidgets.ShadowedLabel(face.Transform, "Title", anchor: ScreenWidgets.Centre, size: new Vector2(400f, 64f), position: new Vector2(0f, 6f), value: type == UpgradeType.Power ? "POWER LV.1" : "FIRE RATE LV.1", fontSize: 44f, color: Color.White);
        var previewPlate = ScreenWidgets.Image(face.Transform, "PreviewPlate", anchor: ScreenWidgets.Centre, size: new Vector2(330f, 56f), position: new Vector2(0f, -56f), sprite: Sprites.RoundedRect(28f), color: new Color(0.05f, 0.06f, 0.2f, 0.35f));
        var preview = ScreenWidgets.ShadowedLabel(previewPlate.Transform, "Preview", anchor: ScreenWidgets.Centre, size: new Vector2(320f, 56f), position: new Vector2(0f, 1f), value: string.Empty, fontSize: 38f, color: PreviewColor);

        // Made after the icon, title and preview but before the price tag, so it dims the former
        // and leaves the price readable.
        var tint = ScreenWidgets.Image(face.Transform, "InteractionTint", anchor: ScreenWidgets.Centre, size: Size, position: Vector2.Zero, sprite: Sprites.RoundedRect(44f), color: new Color(0.04f, 0.04f, 0.12f, 0.38f), raycastTarget: true);

        var tagSize = new Vector2(310f, 96f);
        var priceTag = ScreenWidgets.Image(face.Transform, "PriceTag", anchor: ScreenWidgets.Centre, size: tagSize, position: new Vector2(0f, -130f), sprite: HudSprites.Pill(48f, ScreenPalette.Plate, ScreenPalette.Plate * 0.8f, ScreenPalette.PlateBorder));
        ScreenWidgets.Image(priceTag.Transform, "Coin", anchor: ScreenWidgets.Left, size: new Vector2(78f, 78f), position: new Vector2(48f, 2f), sprite: Sprites.Coin());
        var price = ScreenWidgets.ShadowedLabel(priceTag.Transform, "Price", anchor: ScreenWidgets.Centre, size: new Vector2(170f, 90f), position: new Vector2(6f, 0f), value: "0", fontSize: 54f, color: Color.White);
        var locked = ScreenWidgets.Image(priceTag.Transform, "Locked", anchor: ScreenWidgets.Right, size: new Vector2(62f, 62f), position: new Vector2(-44f, 2f), sprite: HudSprites.Lock());

        // Takes the same place and size as the price tag; UpdateButtonUI shows one and hides the
        // other.
        var full = ScreenWidgets.Image(face.Transform, "Full", anchor: ScreenWidgets.Centre, size: tagSize, position: new Vector2(0f, -130f), sprite: HudSprites.Pill(48f, ScreenPalette.Gold, ScreenPalette.GoldDeep, new Color(1f, 1f, 1f, 0.6f)));
        ScreenWidgets.Image(full.Transform, "Seal", anchor: ScreenWidgets.Left, size: new Vector2(80f, 80f), position: new Vector2(50f, 2f), sprite: HudSprites.MaxSeal());
        ScreenWidgets.Label(full.Transform, "Label", anchor: ScreenWidgets.Centre, size: new Vector2(190f, 90f), position: new Vector2(30f, 0f), value: "MAX", fontSize: 56f, color: ScreenPalette.Ink);
        full.SceneObject.SetActive(false);

        var burst = BuildBurst(face, previewPlate.Transform);

        // OnEnabled picks the upgrade from UpgradeType and adds the click listener to Button only
        // on the first showing, so both must be set before then. UpgradePopupBuilder deactivates
        // its root before calling Build.
        var behaviour = face.SceneObject.AddComponent<UpgradeButtonBehaviour>();
        behaviour.UpgradeType = type;
        behaviour.TitleText = title;
        behaviour.PriceText = price;
        behaviour.FullText = full.SceneObject;
        behaviour.PriceParent = priceTag.SceneObject;
        behaviour.Button = button;
        behaviour.InteractionTint = tint.SceneObject;
        behaviour.LockedMark = locked.SceneObject;
        behaviour.PreviewText = preview;
        behaviour.Burst = burst;
        return behaviour;
    }

    // The flash over the face and the sparks round its centre; all hidden until a purchase.
    private static UpgradeBurst BuildBurst(Image face, Transform previewLine)
    {
        var burst = face.SceneObject.AddComponent<UpgradeBurst>();
        // Starts transparent. The burst only animates alpha and keeps the red, green and blue
        // given here.
        burst.Flash = ScreenWidgets.Image(face.Transform, "PurchaseFlash", anchor: ScreenWidgets.Centre, size: Size, position: Vector2.Zero, sprite: Sprites.RoundedRect(44f), color: new Color(1f, 1f, 1f, 0f));
        var star = Sprites.Star();
        var dot = Sprites.Circle();
        var sparks = new Image[SparkCount];
        for (var i = 0; i < SparkCount; i++)
        {
            // The pattern repeats every four sparks: star, white dot, star, green dot. Sixteen
            // sparks give eight stars and four dots of each colour.
            var isStar = i % 2 == 0;
            var size = isStar ? 72f : 36f;
            var color = isStar ? new Color(1f, 0.86f, 0.25f) : (i % 4 == 1 ? Color.White : new Color(0.7f, 1f, 0.6f));
            sparks[i] = ScreenWidgets.Image(face.Transform, "Spark", anchor: ScreenWidgets.Centre, size: new Vector2(size, size), position: Vector2.Zero, sprite: isStar ? star : dot, color: color);
        }

        burst.Sparks = sparks;
        // The preview plate is a child of the face, so its own punch multiplies with the face's
        // and it swells more than the rest.
        burst.Punched = new[] { face.Transform, previewLine };
        return burst;
    }
}
