/*
 * Composes each icon as a Sprite from a list of simple shapes, listed from back to front so that
 * shades and outlines lie under the brighter parts. Coordinates are fractions of the picture, with
 * y growing upwards, so sizes here are proportions and not pixels. Knife and Bolt compute their
 * points first, Bolt using Shift for its shadow, while Pill hands its arguments straight to the
 * shared card drawing. The icon methods construct a new Sprite on every call.
 */
namespace Tossfield.Game.Content.Screens;

/// <summary>The pictures of the HUD and the upgrade sheet, drawn from simple shapes.</summary>
public static class HudSprites
{
    private static readonly Color Steel = new(0.93f, 0.95f, 1f);
    private static readonly Color SteelShade = new(0.62f, 0.68f, 0.8f);
    private static readonly Color Leather = new(0.55f, 0.3f, 0.16f);
    private static readonly Color LeatherDark = new(0.38f, 0.19f, 0.1f);

    /// <summary>A throwing knife pointing to the upper right: steel blade, gold guard, leather grip.</summary>
    public static Sprite Knife()
    {
        // The knife is laid out on two unit axes: along runs up the diagonal, about (0.71, 0.71),
        // and across is a quarter turn left of it, about (-0.71, 0.71). Adding across therefore
        // moves to the upper left side of the blade and subtracting it to the lower right.
        var along = Vector2.Normalize(new Vector2(1f, 1f));
        var across = new Vector2(-along.Y, along.X);
        var heel = new Vector2(0.4f, 0.4f);
        var tip = new Vector2(0.92f, 0.92f);
        // Half the blade's width at the heel, so the blade is 0.17 wide there.
        const float half = 0.085f;
        // The outline runs from the lower right heel corner round the tip to the upper left one,
        // and the order matters because neighbouring points form the sides. The first corner is
        // about (0.46, 0.34) and the shoulder after it about (0.71, 0.60).
        var blade = new[]
        {
            heel - across * half,
            heel + along * 0.36f - across * half * 0.95f,
            tip,
            heel + along * 0.32f + across * half * 0.7f,
            heel + across * half,
        };
        // The bright face shares the tip but is drawn in from both sides: its lower right side
        // sits at 0.15 of the half width, leaving a broad shaded strip, and its upper left heel
        // corner at 0.75, leaving a thin rim.
        var edge = new[]
        {
            heel - across * half * 0.15f,
            heel + along * 0.36f - across * half * 0.15f,
            tip,
            heel + along * 0.3f + across * half * 0.55f,
            heel + across * half * 0.75f,
        };
        // The guard is a line centred on the heel and 0.32 long, nearly twice the blade's width,
        // so it sticks out on both sides.
        var guardA = heel + across * 0.16f;
        var guardB = heel - across * 0.16f;
        // The grip runs back from the heel to about (0.21, 0.21). The pommel's centre lies a
        // little further, near (0.17, 0.17), and its 0.14 circle still stays inside the picture.
        var gripEnd = heel - along * 0.27f;
        var pommel = gripEnd - along * 0.05f;
        // Grip and guard are each drawn twice along the same line, wide and dark first, then
        // narrower and lighter. The grip's 0.13 under 0.08 leaves a dark rim of 0.025 on each
        // side; swapping the order would hide the lighter line.
        return new Sprite(
            "Knife",
            new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, SteelShade) { Points = blade },
            new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, Steel) { Points = edge },
            new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, LeatherDark) { Thickness = 0.13f, Points = new[] { heel, gripEnd } },
            new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Leather) { Thickness = 0.08f, Points = new[] { heel, gripEnd } },
            new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, ScreenPalette.GoldDeep) { Thickness = 0.085f, Points = new[] { guardA, guardB } },
            new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, ScreenPalette.Gold) { Thickness = 0.045f, Points = new[] { guardA, guardB } },
            new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(pommel.X - 0.07f, pommel.Y - 0.07f, 0.14f, 0.14f), ScreenPalette.Gold) { BottomColor = ScreenPalette.GoldDeep });
    }

    /// <summary>A lightning bolt: the fire-rate upgrade.</summary>
    public static Sprite Bolt()
    {
        // The bolt is two convex quadrilaterals that overlap in the band from y = 0.44 to 0.56, so
        // no gap shows at the kink. Move the points in that band in both arrays together.
        var upper = new[] { new Vector2(0.62f, 0.96f), new Vector2(0.22f, 0.44f), new Vector2(0.5f, 0.44f), new Vector2(0.58f, 0.56f) };
        var lower = new[] { new Vector2(0.5f, 0.56f), new Vector2(0.78f, 0.56f), new Vector2(0.36f, 0.04f), new Vector2(0.42f, 0.44f) };
        // Both halves get the same offset, right and down, so the shadow keeps the bolt's form:
        // (0.62, 0.96) becomes (0.65, 0.93).
        var shadowUpper = Shift(upper, new Vector2(0.03f, -0.03f));
        var shadowLower = Shift(lower, new Vector2(0.03f, -0.03f));
        var shade = new Color(0.55f, 0.3f, 0.02f, 0.55f);
        return new Sprite(
            "Bolt",
            new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, shade) { Points = shadowUpper },
            new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, shade) { Points = shadowLower },
            new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, new Color(1f, 0.95f, 0.5f)) { BottomColor = ScreenPalette.Gold, Points = upper },
            new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, ScreenPalette.Gold) { BottomColor = ScreenPalette.GoldDeep, Points = lower });
    }

    /// <summary>A padlock: a price out of reach.</summary>
    public static Sprite Lock() => new(
        "Lock",
        new SpriteShape(SpriteShapeKind.Ring, new UiRect(0.22f, 0.38f, 0.56f, 0.56f), new Color(0.86f, 0.88f, 0.95f)) { Thickness = 0.3f },
        new SpriteShape(SpriteShapeKind.RoundedRectangle, new UiRect(0.12f, 0.02f, 0.76f, 0.58f), ScreenPalette.Shortfall) { BottomColor = new Color(0.8f, 0.2f, 0.2f), CornerRadius = 8f },
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.42f, 0.24f, 0.16f, 0.16f), new Color(0.35f, 0.05f, 0.08f)));

    /// <summary>A round seal with a star: the maximum level.</summary>
    public static Sprite MaxSeal() => new(
        "MaxSeal",
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0f, -0.05f, 1f, 1f), new Color(0.55f, 0.32f, 0.02f)),
        new SpriteShape(SpriteShapeKind.Ellipse, SpriteShape.Full, ScreenPalette.Gold) { BottomColor = ScreenPalette.GoldDeep },
        new SpriteShape(SpriteShapeKind.Polygon, new UiRect(0.18f, 0.16f, 0.64f, 0.64f), Color.White) { Points = Sprites.StarPoints(5, 0.45f) });

    /// <summary>A glossy pill: the plates behind the level label, the counter and the prices.</summary>
    public static Sprite Pill(float radius, Color top, Color bottom, Color border) => Sprites.Card(radius, top, bottom, border);

    /// <summary>
    /// Writes into a new array and leaves the input untouched, which Bolt relies on because it
    /// draws the unshifted points as well.
    /// </summary>
    private static Vector2[] Shift(Vector2[] points, Vector2 by)
    {
        var moved = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            moved[i] = points[i] + by;
        }

        return moved;
    }
}
