/*
 * Composes the hand from simple shapes in fractions of the sprite's area, with y growing upwards:
 * the cuff starts at 0 and the fingertip ends at 1. Create lists the shapes back to front, so
 * their order matters: each dark outline shape comes before the smaller skin shape that covers its
 * middle.
 */
namespace Tossfield.Game.Content;

/// <summary>The tutorial's hand: a pointing hand seen from the back, index finger up, its tip at the top centre.</summary>
public static class HandSprite
{
    private static readonly Color Skin = new(1f, 0.86f, 0.74f);
    private static readonly Color SkinShade = new(0.93f, 0.72f, 0.6f);
    private static readonly Color Outline = new(0.25f, 0.16f, 0.12f);
    private static readonly Color Cuff = new(0.2f, 0.55f, 0.95f);

    /// <summary>
    /// The finger's outline starts at x 0.37 and is 0.26 wide, so its middle is 0.5, and 0.36 plus
    /// 0.64 puts its top at 1. GameScreens relies on this when it pivots the hand at the top
    /// centre.
    /// </summary>
    public static Sprite Create() => new(
        "Hand",
        Rounded(new UiRect(0.37f, 0.36f, 0.26f, 0.64f), Outline, 0.13f),
        Rounded(new UiRect(0.4f, 0.39f, 0.2f, 0.58f), Skin, 0.1f),
        Rounded(new UiRect(0.14f, 0.08f, 0.72f, 0.48f), Outline, 0.2f),
        Rounded(new UiRect(0.17f, 0.11f, 0.66f, 0.42f), Skin, 0.17f) with { BottomColor = SkinShade },
        Rounded(new UiRect(0.58f, 0.3f, 0.16f, 0.26f), SkinShade, 0.08f),
        Rounded(new UiRect(0.7f, 0.27f, 0.14f, 0.23f), SkinShade, 0.07f),
        Rounded(new UiRect(0.03f, 0.2f, 0.22f, 0.3f), Outline, 0.1f),
        Rounded(new UiRect(0.06f, 0.23f, 0.17f, 0.25f), Skin, 0.08f),
        Rounded(new UiRect(0.2f, 0f, 0.6f, 0.12f), Cuff, 0.04f),
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.44f, 0.86f, 0.12f, 0.08f), new Color(1f, 1f, 1f, 0.5f)));

    private static SpriteShape Rounded(UiRect area, Color color, float radius) =>
        new(SpriteShapeKind.RoundedRectangle, area, color) { CornerRadius = radius };
}
