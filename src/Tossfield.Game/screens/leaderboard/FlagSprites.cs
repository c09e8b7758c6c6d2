/*
 * Draws the leaderboard flags as layered shapes and gathers them in one CountryFlagsContainer.
 * Each recipe lists shapes in fractions of the flag, with y measured from the bottom, and a later
 * shape covers an earlier one, so the order of the arguments matters. Helpers such as Horizontal
 * and Nordic serve the flags that share a layout, while the busier flags have a method of their
 * own. Every recipe ends in the list-taking Flag overload, which adds the edge and the sheen and
 * names the sprite. Only the colours are kept between calls, so each CreateContainer call builds a
 * new set of sprites.
 */
using CpiTemplate;

namespace Tossfield.Game.Content.Screens;

/// <summary>
/// The flags of the leaderboard rows, drawn from stripes, crosses, discs and stars at 3:2, each with a thin
/// dark edge and a soft sheen. "row" (rest of the world, the player's flag) is a globe; unknown codes get a
/// plain grey flag.
/// </summary>
public static class FlagSprites
{
    /// <summary>
    /// Half transparent and painted first, so it shows only where it sticks out past the flag's
    /// field.
    /// </summary>
    private static readonly Color Edge = new(0.05f, 0.06f, 0.15f, 0.55f);
    /// <summary>
    /// The top colour of the sheen; Flag fades it to alpha 0 further down.
    /// </summary>
    private static readonly Color Sheen = new(1f, 1f, 1f, 0.22f);
    private static readonly Color White = new(0.98f, 0.98f, 0.98f);
    private static readonly Color Red = new(0.85f, 0.12f, 0.16f);
    private static readonly Color Blue = new(0.1f, 0.25f, 0.62f);
    private static readonly Color Navy = new(0.05f, 0.14f, 0.4f);
    private static readonly Color Green = new(0.05f, 0.55f, 0.3f);
    private static readonly Color Yellow = new(1f, 0.82f, 0.1f);
    private static readonly Color Black = new(0.08f, 0.08f, 0.08f);
    private static readonly Color Saffron = new(1f, 0.6f, 0.2f);
    private static readonly Color Sky = new(0.45f, 0.7f, 0.9f);

    /// <summary>The flag container of the game: every drawn flag by code, the globe under "row", and the grey fallback.</summary>
    public static CountryFlagsContainer CreateContainer()
    {
        // Keys must be lower case, because CountryFlagsContainer.GetFlag lower-cases a code before
        // it looks it up. Any key added here can also be returned by GetRandomCountryCode. Where a
        // recipe starts with a full-size field, only the uncovered part stays visible: "es" is red
        // all over, then yellow from 0.25 to 0.75, which leaves a red quarter above and below.
        var flags = new CountryFlagsDictionary
        {
            ["de"] = Horizontal("de", Black, Red, Yellow),
            ["fr"] = Vertical("fr", Blue, White, Red),
            ["it"] = Vertical("it", Green, White, Red),
            ["es"] = Flag("es", Band(0f, 1f, Red), Band(0.25f, 0.5f, Yellow)),
            ["nl"] = Horizontal("nl", Red, White, Blue),
            ["pl"] = Horizontal("pl", White, Red),
            ["ua"] = Horizontal("ua", new Color(0f, 0.36f, 0.73f), Yellow),
            ["se"] = Nordic("se", new Color(0f, 0.42f, 0.66f), Yellow, null),
            ["fi"] = Nordic("fi", White, Blue, null),
            ["dk"] = Nordic("dk", Red, White, null),
            ["no"] = Nordic("no", Red, White, Navy),
            ["jp"] = Flag("jp", Rect(0f, 0f, 1f, 1f, White), Disc(0.5f, 0.5f, 0.3f, Red)),
            ["br"] = Brazil(),
            ["us"] = UnitedStates(),
            ["gb"] = UnitedKingdom(),
            ["tr"] = Turkey(),
            ["ca"] = Flag("ca", Rect(0f, 0f, 1f, 1f, White), Rect(0f, 0f, 0.25f, 1f, Red), Rect(0.75f, 0f, 0.25f, 1f, Red), Star(0.5f, 0.5f, 0.34f, Red)),
            ["in"] = India(),
            ["mx"] = Flag("mx", Vertical3(Green, White, Red), Disc(0.5f, 0.5f, 0.12f, new Color(0.55f, 0.35f, 0.15f))),
            ["ar"] = Flag("ar", Band(0f, 1f, Sky), Band(1f / 3f, 1f / 3f, White), Disc(0.5f, 0.5f, 0.1f, Yellow)),
            [LeaderboardDatabase.PlayerFlagCode] = Globe(),
        };
        // The grey flag is passed apart from the dictionary, so a lookup falls back to it but a
        // random pick never returns it.
        return new CountryFlagsContainer(Unknown(), flags);
    }

    /// <summary>The rest of the world: a white globe with meridians on a teal field.</summary>
    public static Sprite Globe()
    {
        var field = new Color(0.1f, 0.6f, 0.65f);
        var line = new Color(1f, 1f, 1f, 0.95f);
        var globe = Circle(0.5f, 0.5f, 0.36f);
        // A narrower ellipse of the globe's full height, centred on it: the globe spans x 0.26 to
        // 0.74, so this starts at 0.26 + 0.48 * 0.3 = 0.404 and is 0.192 wide, with its middle at
        // 0.5.
        var meridian = new UiRect(globe.X + globe.Width * 0.3f, globe.Y, globe.Width * 0.4f, globe.Height);
        return Flag(
            "row",
            Rect(0f, 0f, 1f, 1f, field) with { BottomColor = new Color(0.05f, 0.45f, 0.55f) },
            new SpriteShape(SpriteShapeKind.Ellipse, globe, new Color(0.2f, 0.75f, 0.85f)),
            new SpriteShape(SpriteShapeKind.Ring, globe, line) { Thickness = 0.18f },
            new SpriteShape(SpriteShapeKind.Ring, meridian, line) { Thickness = 0.25f },
            new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, line) { Thickness = 0.05f, Points = new[] { new Vector2(globe.X, 0.5f), new Vector2(globe.XMax, 0.5f) } });
    }

    /// <summary>The fallback for an unknown code: a grey flag with a light diagonal.</summary>
    public static Sprite Unknown() => Flag(
        "unknown",
        Rect(0f, 0f, 1f, 1f, new Color(0.7f, 0.72f, 0.78f)) with { BottomColor = new Color(0.55f, 0.57f, 0.63f) },
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, new Color(1f, 1f, 1f, 0.6f)) { Thickness = 0.14f, Points = new[] { new Vector2(0.1f, 0.15f), new Vector2(0.9f, 0.85f) } });

    private static Sprite Brazil()
    {
        // Corner points are fractions of the polygon's own rectangle, not of the flag: the top
        // corner lands at 0.1 + 0.98 * 0.8 = 0.884 of the flag's height.
        var diamond = new[] { new Vector2(0.5f, 0.98f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.02f), new Vector2(1f, 0.5f) };
        return Flag(
            "br",
            Rect(0f, 0f, 1f, 1f, new Color(0f, 0.6f, 0.25f)),
            new SpriteShape(SpriteShapeKind.Polygon, new UiRect(0.08f, 0.1f, 0.84f, 0.8f), Yellow) { Points = diamond },
            Disc(0.5f, 0.5f, 0.22f, Navy));
    }

    private static Sprite UnitedStates()
    {
        // Starts from a white field, so only the red stripes need drawing and the white ones are
        // the gaps between them.
        var shapes = new List<SpriteShape> { Rect(0f, 0f, 1f, 1f, White) };
        // Steps by two over 13 stripes, which gives seven red ones: i = 0 sits at the top (y =
        // 12/13) and i = 12 at the bottom (y = 0).
        for (var i = 0; i < 13; i += 2)
        {
            shapes.Add(Rect(0f, 1f - (i + 1) / 13f, 1f, 1f / 13f, Red));
        }

        // Reaches from 6/13 to the top edge, so it covers exactly the upper seven stripes; it must
        // come after them and before the dots.
        shapes.Add(Rect(0f, 6f / 13f, 0.42f, 7f / 13f, Navy));
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                // Twelve dots stand for the stars: x runs 0.06, 0.16, 0.26, 0.36 and y runs 0.54,
                // 0.68, 0.82, all inside the navy corner, which ends at x 0.42.
                shapes.Add(Disc(0.06f + col * 0.1f, 0.54f + row * 0.14f, 0.025f, White));
            }
        }

        return Flag("us", shapes.ToArray());
    }

    private static Sprite UnitedKingdom()
    {
        // The two diagonals, each used twice: a wide white line first, then a thin red one over
        // it. The upright cross follows in the same way and covers the diagonals at the centre.
        // Its white rim looks even because 0.04 of the width equals 0.06 of the height at 3:2.
        var a = new[] { new Vector2(0f, 0f), new Vector2(1f, 1f) };
        var b = new[] { new Vector2(0f, 1f), new Vector2(1f, 0f) };
        return Flag(
            "gb",
            Rect(0f, 0f, 1f, 1f, new Color(0f, 0.14f, 0.45f)),
            new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, White) { Thickness = 0.2f, Points = a },
            new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, White) { Thickness = 0.2f, Points = b },
            new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Red) { Thickness = 0.07f, Points = a },
            new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Red) { Thickness = 0.07f, Points = b },
            Rect(0.4f, 0f, 0.2f, 1f, White),
            Rect(0f, 0.34f, 1f, 0.32f, White),
            Rect(0.44f, 0f, 0.12f, 1f, Red),
            Rect(0f, 0.4f, 1f, 0.2f, Red));
    }

    /// <summary>
    /// The crescent is a white disc with a smaller disc in the field's red laid over it, shifted
    /// right by 0.05. The white spans x 0.233 to 0.567 and the red 0.317 to 0.583, so the opening
    /// faces right. The second disc's colour must stay equal to the field's, or it would show as a
    /// disc.
    /// </summary>
    private static Sprite Turkey() => Flag(
        "tr",
        Rect(0f, 0f, 1f, 1f, new Color(0.89f, 0.04f, 0.09f)),
        Disc(0.4f, 0.5f, 0.25f, White),
        Disc(0.45f, 0.5f, 0.2f, new Color(0.89f, 0.04f, 0.09f)),
        Star(0.66f, 0.5f, 0.13f, White));

    /// <summary>
    /// Bands are placed from the bottom up, so green comes first and saffron last, the reverse of
    /// the order Horizontal takes.
    /// </summary>
    private static Sprite India()
    {
        var wheel = Circle(0.5f, 0.5f, 0.13f);
        return Flag(
            "in",
            Band(0f, 1f / 3f, Green),
            Band(1f / 3f, 1f / 3f, White),
            Band(2f / 3f, 1f / 3f, Saffron),
            new SpriteShape(SpriteShapeKind.Ring, wheel, Navy) { Thickness = 0.25f },
            Disc(0.5f, 0.5f, 0.03f, Navy));
    }

    private static Sprite Horizontal(string code, params Color[] topToBottom)
    {
        var shapes = new SpriteShape[topToBottom.Length];
        var h = 1f / topToBottom.Length;
        for (var i = 0; i < topToBottom.Length; i++)
        {
            // Turns top-to-bottom order into a y from the bottom: with three colours h is 1/3, so
            // the first stripe starts at 2/3 and the last at 0. An empty colour list gives no
            // stripes.
            shapes[i] = Rect(0f, 1f - (i + 1) * h, 1f, h, topToBottom[i]);
        }

        return Flag(code, shapes);
    }

    private static Sprite Vertical(string code, Color left, Color middle, Color right) => Flag(code, Vertical3(left, middle, right));

    /// <summary>
    /// Returns the bare shapes rather than a sprite, so that a flag with an emblem can add to them
    /// before Flag closes the stack.
    /// </summary>
    private static SpriteShape[] Vertical3(Color left, Color middle, Color right) => new[]
    {
        Rect(0f, 0f, 1f / 3f, 1f, left),
        Rect(1f / 3f, 0f, 1f / 3f, 1f, middle),
        Rect(2f / 3f, 0f, 1f / 3f, 1f, right),
    };

    /// <summary>
    /// The upright bar sits left of the middle, centred on x 0.36. Its width of 0.16 matches the
    /// level bar's height of 0.24, since 0.16 * 1.5 = 0.24 at 3:2; change both together to keep the
    /// arms equally thick.
    /// </summary>
    private static Sprite Nordic(string code, Color field, Color cross, Color? inner)
    {
        var shapes = new List<SpriteShape>
        {
            Rect(0f, 0f, 1f, 1f, field),
            Rect(0.28f, 0f, 0.16f, 1f, cross),
            Rect(0f, 0.38f, 1f, 0.24f, cross),
        };
        // A null inner colour gives a plain cross. Otherwise a second cross half as thick is laid
        // on the same centre lines, x 0.36 and y 0.5.
        if (inner is { } innerColor)
        {
            shapes.Add(Rect(0.32f, 0f, 0.08f, 1f, innerColor));
            shapes.Add(Rect(0f, 0.44f, 1f, 0.12f, innerColor));
        }

        return Flag(code, shapes.ToArray());
    }

    /// <summary>
    /// The cast picks the list overload; without it this method would call itself without end.
    /// </summary>
    private static Sprite Flag(string code, params SpriteShape[] body) => Flag(code, (IReadOnlyList<SpriteShape>)body);

    /// <summary>
    /// For a ready-made array followed by extra shapes, which are painted over it. The array is
    /// copied into a new list and stays unchanged.
    /// </summary>
    private static Sprite Flag(string code, SpriteShape[] first, params SpriteShape[] more)
    {
        var all = new List<SpriteShape>(first);
        all.AddRange(more);
        return Flag(code, all);
    }

    private static Sprite Flag(string code, IReadOnlyList<SpriteShape> body)
    {
        // Edge, then body, then sheen. The edge reaches 0.05 of the width and 0.07 of the height
        // past each side, nearly the same distance at 3:2 (0.15 against 0.14).
        var shapes = new List<SpriteShape>(body.Count + 2)
        {
            new(SpriteShapeKind.RoundedRectangle, new UiRect(-0.05f, -0.07f, 1.1f, 1.14f), Edge) { CornerRadius = 3f },
        };
        shapes.AddRange(body);
        // Covers the top 45 percent and fades to nothing at its lower end, so no line shows where
        // it stops.
        shapes.Add(new SpriteShape(SpriteShapeKind.Rectangle, new UiRect(0f, 0.55f, 1f, 0.45f), Sheen) { BottomColor = Sheen.WithAlpha(0f) });
        return new Sprite("Flag_" + code, shapes.ToArray());
    }

    /// <summary>
    /// The x and y give the lower left corner, as fractions of the flag's width and height.
    /// </summary>
    private static SpriteShape Rect(float x, float y, float w, float h, Color color) => new(SpriteShapeKind.Rectangle, new UiRect(x, y, w, h), color);

    /// <summary>A full-width band from <paramref name="y"/> (from the bottom) of height <paramref name="h"/>.</summary>
    private static SpriteShape Band(float y, float h, Color color) => Rect(0f, y, 1f, h, color);

    // The flag is 3:2, so a round disc of radius r (in flag heights) spans r/1.5 of the width.
    private static UiRect Circle(float cx, float cy, float r) => new(cx - r / 1.5f, cy - r, 2f * r / 1.5f, 2f * r);

    /// <summary>
    /// The radius is in flag heights: 0.3 gives an ellipse 0.4 wide and 0.6 high, which is round on
    /// a 3:2 flag.
    /// </summary>
    private static SpriteShape Disc(float cx, float cy, float r, Color color) => new(SpriteShapeKind.Ellipse, Circle(cx, cy, r), color);

    /// <summary>
    /// Shares Circle with Disc, so the star keeps its proportions at 3:2 and the radius is again in
    /// flag heights.
    /// </summary>
    private static SpriteShape Star(float cx, float cy, float r, Color color) =>
        new(SpriteShapeKind.Polygon, Circle(cx, cy, r), color) { Points = Sprites.StarPoints(5, 0.45f) };
}
