namespace Tossfield.Engine;

/// <summary>Ready-made procedural sprites for a mobile-game look: rounded cards and buttons with soft shadows, circles, rings, coins and icons.</summary>
public static class Sprites
{
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.28f);

    /// <summary>A plain white rounded rectangle; colour it through the image.</summary>
    public static Sprite RoundedRect(float radius) =>
        new("RoundedRect", new SpriteShape(SpriteShapeKind.RoundedRectangle, SpriteShape.Full, Color.White) { CornerRadius = radius });

    /// <summary>A vertical gradient rectangle.</summary>
    public static Sprite Gradient(Color top, Color bottom) =>
        new("Gradient", new SpriteShape(SpriteShapeKind.Rectangle, SpriteShape.Full, top) { BottomColor = bottom });

    /// <summary>A raised button: a drop shadow, a darker lip, a gradient face and a soft top highlight.</summary>
    public static Sprite Button(float radius, Color top, Color bottom)
    {
        var lip = Color.Lerp(bottom, Color.Black, 0.25f);
        return new Sprite(
            "Button",
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new UiRect(0f, -0.1f, 1f, 1.05f), Shadow) { CornerRadius = radius },
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new UiRect(0f, -0.05f, 1f, 1.05f), lip) { CornerRadius = radius },
            new SpriteShape(SpriteShapeKind.RoundedRectangle, SpriteShape.Full, top) { BottomColor = bottom, CornerRadius = radius },
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new UiRect(0.04f, 0.55f, 0.92f, 0.38f), new Color(1f, 1f, 1f, 0.22f))
            {
                BottomColor = new Color(1f, 1f, 1f, 0.02f),
                CornerRadius = radius * 0.7f,
            });
    }

    /// <summary>A card or dialog background: soft shadow, light border and a gentle gradient face.</summary>
    public static Sprite Card(float radius, Color top, Color bottom, Color border)
    {
        return new Sprite(
            "Card",
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new UiRect(-0.01f, -0.025f, 1.02f, 1.03f), Shadow) { CornerRadius = radius * 1.1f },
            new SpriteShape(SpriteShapeKind.RoundedRectangle, SpriteShape.Full, border) { CornerRadius = radius },
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new UiRect(0.012f, 0.008f, 0.976f, 0.984f), top) { BottomColor = bottom, CornerRadius = radius * 0.9f });
    }

    public static Sprite Circle() => new("Circle", new SpriteShape(SpriteShapeKind.Ellipse, SpriteShape.Full, Color.White));

    public static Sprite Ring(float thickness) => new("Ring", new SpriteShape(SpriteShapeKind.Ring, SpriteShape.Full, Color.White) { Thickness = thickness });

    /// <summary>A gold coin with a rim, a raised centre and a shine.</summary>
    public static Sprite Coin() => new(
        "Coin",
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0f, -0.06f, 1f, 1f), new Color(0.62f, 0.38f, 0.02f)),
        new SpriteShape(SpriteShapeKind.Ellipse, SpriteShape.Full, new Color(1f, 0.86f, 0.25f)) { BottomColor = new Color(0.96f, 0.62f, 0.08f) },
        new SpriteShape(SpriteShapeKind.Ring, new UiRect(0.14f, 0.14f, 0.72f, 0.72f), new Color(0.85f, 0.52f, 0.04f)) { Thickness = 0.14f },
        new SpriteShape(SpriteShapeKind.Polygon, new UiRect(0.3f, 0.3f, 0.4f, 0.4f), new Color(1f, 0.93f, 0.55f)) { Points = StarPoints(5, 0.45f) },
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.2f, 0.62f, 0.28f, 0.18f), new Color(1f, 1f, 1f, 0.45f)));

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star() => new("Star", new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, Color.White) { Points = StarPoints(5, 0.45f) });

    /// <summary>A tick mark.</summary>
    public static Sprite Check() => new(
        "Check",
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Color.White)
        {
            Thickness = 0.18f,
            Points = new[] { new Vector2(0.15f, 0.5f), new Vector2(0.4f, 0.25f), new Vector2(0.85f, 0.75f) },
        });

    /// <summary>A close cross.</summary>
    public static Sprite Cross() => new(
        "Cross",
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Color.White) { Thickness = 0.2f, Points = new[] { new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f) } },
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Color.White) { Thickness = 0.2f, Points = new[] { new Vector2(0.2f, 0.8f), new Vector2(0.8f, 0.2f) } });

    /// <summary>A round warning badge with an exclamation mark.</summary>
    public static Sprite Badge(Color color, Color mark) => new(
        "Badge",
        new SpriteShape(SpriteShapeKind.Ellipse, SpriteShape.Full, color),
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, mark) { Thickness = 0.14f, Points = new[] { new Vector2(0.5f, 0.78f), new Vector2(0.5f, 0.42f) } },
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.43f, 0.17f, 0.14f, 0.14f), mark));

    /// <summary>Outline points of a star with <paramref name="tips"/> tips, in fractions of its area.</summary>
    public static Vector2[] StarPoints(int tips, float innerRatio)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var r = (i % 2 == 0 ? 0.5f : 0.5f * innerRatio);
            var a = MathF.PI * 0.5f + MathF.PI * i / tips;
            points[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r);
        }

        return points;
    }
}
