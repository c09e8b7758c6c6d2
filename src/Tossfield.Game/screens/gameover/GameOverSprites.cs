/*
 * Describes each picture as a named Sprite made of flat shapes, listed from back to front so that
 * later shapes cover earlier ones. Shape areas are fractions of the picture with y running
 * upwards, and polygon points are in turn fractions of their own shape's area; both may go below 0
 * or above 1 to stick out. The two emoji start from the shapes of Face and append their features,
 * using Line for strokes and, for the grin, HalfDisc. No state is kept beyond the shared colours,
 * and every call builds a new Sprite.
 */
namespace Tossfield.Game.Content.Screens;

/// <summary>The pictures of the game-over panel: the two emoji, the sunburst halo, the gauge arrow, the multiplier fields and the header strip.</summary>
public static class GameOverSprites
{
    /// <summary>
    /// FaceTop is the disc's main colour and FaceBottom its BottomColor, so the two only work as a
    /// pair.
    /// </summary>
    private static readonly Color FaceTop = new(1f, 0.9f, 0.35f);
    private static readonly Color FaceBottom = new(1f, 0.62f, 0.1f);
    private static readonly Color FaceRim = new(0.85f, 0.45f, 0.05f);
    /// <summary>
    /// Colours every Line stroke as well as the sad face's eyes, so a change here shows on both
    /// emoji.
    /// </summary>
    private static readonly Color Feature = new(0.36f, 0.18f, 0.06f);

    /// <summary>A beaming face: happy closed eyes, rosy cheeks and a wide open grin.</summary>
    public static Sprite VictoryEmoji()
    {
        // Face hands out a new list on each call, so appending here cannot alter the other emoji.
        var shapes = Face();
        shapes.Add(Line(0.09f, new Vector2(0.25f, 0.56f), new Vector2(0.33f, 0.66f), new Vector2(0.41f, 0.56f)));
        shapes.Add(Line(0.09f, new Vector2(0.59f, 0.56f), new Vector2(0.67f, 0.66f), new Vector2(0.75f, 0.56f)));
        shapes.Add(new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.12f, 0.36f, 0.16f, 0.1f), new Color(1f, 0.45f, 0.45f, 0.55f)));
        shapes.Add(new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.72f, 0.36f, 0.16f, 0.1f), new Color(1f, 0.45f, 0.45f, 0.55f)));
        // The top edge lies at 0.16 + 0.28 = 0.44. The teeth added below span 0.37 to 0.44, flush
        // with that edge, so moving or resizing the mouth means moving them too.
        var mouth = new UiRect(0.24f, 0.16f, 0.52f, 0.28f);
        shapes.Add(new SpriteShape(SpriteShapeKind.Polygon, mouth, new Color(0.45f, 0.1f, 0.08f)) { Points = HalfDisc(16) });
        shapes.Add(new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.36f, 0.15f, 0.28f, 0.14f), new Color(1f, 0.45f, 0.5f)));
        shapes.Add(new SpriteShape(SpriteShapeKind.Rectangle, new UiRect(0.28f, 0.37f, 0.44f, 0.07f), Color.White));
        return new Sprite("VictoryEmoji", shapes.ToArray());
    }

    /// <summary>A sad face: worried brows, round eyes, a frown and a tear.</summary>
    public static Sprite DefeatEmoji()
    {
        var shapes = Face();
        // The inner end of each brow is higher (0.77) than the outer one (0.72), which gives the
        // worried look; swapping the heights would make the face angry.
        shapes.Add(Line(0.05f, new Vector2(0.24f, 0.72f), new Vector2(0.4f, 0.77f)));
        shapes.Add(Line(0.05f, new Vector2(0.6f, 0.77f), new Vector2(0.76f, 0.72f)));
        shapes.Add(new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.27f, 0.5f, 0.13f, 0.17f), Feature));
        shapes.Add(new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.6f, 0.5f, 0.13f, 0.17f), Feature));
        // The glints must follow the eyes in the list, or the dark ellipses would hide them.
        shapes.Add(new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.32f, 0.6f, 0.05f, 0.05f), Color.White));
        shapes.Add(new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.65f, 0.6f, 0.05f, 0.05f), Color.White));
        shapes.Add(Line(0.07f, new Vector2(0.3f, 0.22f), new Vector2(0.38f, 0.28f), new Vector2(0.5f, 0.31f), new Vector2(0.62f, 0.28f), new Vector2(0.7f, 0.22f)));
        var tear = new Color(0.35f, 0.7f, 1f);
        // The points overshoot the area: 1.1 puts the tip at 0.36 + 1.1 × 0.14 = 0.514, touching
        // the left eye, and -0.1 puts the low point at 0.346, inside the round drop added next, so
        // the two shapes join into one tear.
        shapes.Add(new SpriteShape(SpriteShapeKind.Polygon, new UiRect(0.25f, 0.36f, 0.1f, 0.14f), tear) { Points = new[] { new Vector2(0.5f, 1.1f), new Vector2(1f, 0.3f), new Vector2(0.5f, -0.1f), new Vector2(0f, 0.3f) } });
        shapes.Add(new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.24f, 0.3f, 0.12f, 0.12f), tear) { BottomColor = new Color(0.2f, 0.5f, 0.95f) });
        return new Sprite("DefeatEmoji", shapes.ToArray());
    }

    /// <summary>The glow behind a winning emoji: a sunburst of rays around a soft light.</summary>
    public static Sprite Halo() => new(
        "Halo",
        new SpriteShape(SpriteShapeKind.Ellipse, SpriteShape.Full, new Color(1f, 0.85f, 0.35f, 0.12f)),
        new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, new Color(1f, 0.95f, 0.55f, 0.42f)) { BottomColor = new Color(1f, 0.7f, 0.2f, 0.3f), Points = Sprites.StarPoints(18, 0.55f) },
        new SpriteShape(SpriteShapeKind.Polygon, new UiRect(0.1f, 0.1f, 0.8f, 0.8f), new Color(1f, 0.98f, 0.75f, 0.35f)) { Points = Sprites.StarPoints(18, 0.7f) },
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.2f, 0.2f, 0.6f, 0.6f), new Color(1f, 1f, 0.9f, 0.35f)));

    /// <summary>The gauge: a white arrow pointing down with a dark edge.</summary>
    public static Sprite GaugeArrow()
    {
        // Both shapes share these points. The dark one comes first in a larger area, from -0.12 to
        // 1.12 across and -0.14 to 1.08 up, so it shows as an edge around the white one and
        // reaches outside the picture's bounds.
        var down = new[] { new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f) };
        return new Sprite(
            "GaugeArrow",
            new SpriteShape(SpriteShapeKind.Polygon, new UiRect(-0.12f, -0.14f, 1.24f, 1.22f), new Color(0.08f, 0.06f, 0.2f, 0.85f)) { Points = down },
            new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, Color.White) { BottomColor = new Color(1f, 0.85f, 0.4f), Points = down });
    }

    /// <summary>The header strip the coin counter sits on.</summary>
    public static Sprite Header() => new(
        "Header",
        new SpriteShape(SpriteShapeKind.Rectangle, new UiRect(0f, -0.04f, 1f, 1.04f), new Color(1f, 0.8f, 0.25f, 0.85f)),
        new SpriteShape(SpriteShapeKind.Rectangle, SpriteShape.Full, new Color(0.16f, 0.12f, 0.4f, 0.96f)) { BottomColor = new Color(0.28f, 0.18f, 0.6f, 0.96f) });

    /// <summary>A play mark (the rewarded video).</summary>
    public static Sprite PlayMark() => new(
        "PlayMark",
        new SpriteShape(SpriteShapeKind.Ellipse, SpriteShape.Full, new Color(1f, 1f, 1f, 0.95f)),
        new SpriteShape(SpriteShapeKind.Polygon, new UiRect(0.32f, 0.25f, 0.45f, 0.5f), new Color(0.85f, 0.35f, 0.1f)) { Points = new[] { new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0f, 1f) } });

    /// <summary>
    /// The first ellipse has the disc's size but sits 0.05 lower, so only a shadow crescent shows
    /// beneath. The rim follows the disc because it shares its area, and the pale highlight comes
    /// last.
    /// </summary>
    private static List<SpriteShape> Face() => new()
    {
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.02f, -0.03f, 0.96f, 0.96f), new Color(0.45f, 0.2f, 0f, 0.45f)),
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.02f, 0.02f, 0.96f, 0.96f), FaceTop) { BottomColor = FaceBottom },
        new SpriteShape(SpriteShapeKind.Ring, new UiRect(0.02f, 0.02f, 0.96f, 0.96f), FaceRim) { Thickness = 0.05f },
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.2f, 0.66f, 0.34f, 0.2f), new Color(1f, 1f, 1f, 0.35f)),
    };

    /// <summary>
    /// The shape covers the full picture, so the points are fractions of the whole picture, unlike
    /// those of the mouth or the tear.
    /// </summary>
    private static SpriteShape Line(float thickness, params Vector2[] points) =>
        new(SpriteShapeKind.Line, SpriteShape.Full, Feature) { Thickness = thickness, Points = points };

    // The lower half of an ellipse with its flat edge on top, in fractions of its area.
    private static Vector2[] HalfDisc(int segments)
    {
        // One more point than segments, as both ends of the arc are included; the polygon's
        // closing side is the flat edge. It takes at least 2 segments to enclose any area.
        var points = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            // Multiplying by the float first keeps the division from truncating. With 16 segments,
            // i = 0 gives (1, 1), i = 8 gives the lowest point (0.5, 0) and i = 16 gives (0, 1).
            var a = MathF.PI * i / segments;
            points[i] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 1f - MathF.Sin(a));
        }

        return points;
    }
}
