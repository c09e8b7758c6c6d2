namespace Tossfield.Game.Content.Screens;

/// <summary>The pictures of the leaderboard block: league cups, the lit disc behind the current cup, and the rows with their frames.</summary>
public static class LeaderboardSprites
{
    /// <summary>Cup colours by league, bronze to diamond; further leagues reuse them in turn.</summary>
    public static readonly Color[] CupColors =
    {
        new(0.88f, 0.52f, 0.26f),
        new(0.84f, 0.87f, 0.95f),
        new(1f, 0.8f, 0.2f),
        new(0.55f, 0.95f, 0.92f),
        new(0.62f, 0.72f, 1f),
    };

    private static readonly Color Locked = new(0.46f, 0.48f, 0.56f);

    /// <summary>A trophy: two handles, a bowl with a star, a stem and a two-step base.</summary>
    public static Sprite Cup(Color metal)
    {
        var dark = Color.Lerp(metal, Color.Black, 0.35f);
        var light = Color.Lerp(metal, Color.White, 0.45f);
        return new Sprite("Cup", CupShapes(metal, dark, light).ToArray());
    }

    /// <summary>A grey trophy with a padlock: a league not reached yet.</summary>
    public static Sprite LockedCup()
    {
        var shapes = CupShapes(Locked, Color.Lerp(Locked, Color.Black, 0.35f), Color.Lerp(Locked, Color.White, 0.3f));
        var body = new Color(0.25f, 0.26f, 0.33f);
        shapes.Add(new SpriteShape(SpriteShapeKind.Ring, new UiRect(0.58f, 0.2f, 0.3f, 0.34f), body) { Thickness = 0.32f });
        shapes.Add(new SpriteShape(SpriteShapeKind.RoundedRectangle, new UiRect(0.53f, 0.02f, 0.4f, 0.3f), body) { CornerRadius = 5f });
        shapes.Add(new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.69f, 0.12f, 0.08f, 0.1f), new Color(0.85f, 0.86f, 0.9f)));
        return new Sprite("LockedCup", shapes.ToArray());
    }

    /// <summary>The soft lit disc behind the current league's cup.</summary>
    public static Sprite Glow() => new(
        "CupGlow",
        new SpriteShape(SpriteShapeKind.Ellipse, SpriteShape.Full, new Color(1f, 0.9f, 0.5f, 0.18f)),
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.1f, 0.1f, 0.8f, 0.8f), new Color(1f, 0.92f, 0.55f, 0.3f)),
        new SpriteShape(SpriteShapeKind.Ellipse, new UiRect(0.2f, 0.2f, 0.6f, 0.6f), new Color(0.35f, 0.3f, 0.75f, 0.9f)) { BottomColor = new Color(0.2f, 0.15f, 0.5f, 0.9f) });

    /// <summary>The ring around the current league's cup.</summary>
    public static Sprite CupFrame() => new(
        "CupFrame",
        new SpriteShape(SpriteShapeKind.Ring, new UiRect(0.17f, 0.17f, 0.66f, 0.66f), new Color(1f, 0.86f, 0.3f)) { BottomColor = new Color(0.95f, 0.55f, 0.08f), Thickness = 0.1f });

    /// <summary>A row: a rounded bar with a vertical gradient and a faint top sheen.</summary>
    public static Sprite Row(Color top, Color bottom) => new(
        "Row",
        new SpriteShape(SpriteShapeKind.RoundedRectangle, new UiRect(0f, -0.06f, 1f, 1.02f), new Color(0f, 0f, 0f, 0.25f)) { CornerRadius = 12f },
        new SpriteShape(SpriteShapeKind.RoundedRectangle, SpriteShape.Full, top) { BottomColor = bottom, CornerRadius = 12f },
        new SpriteShape(SpriteShapeKind.RoundedRectangle, new UiRect(0.01f, 0.55f, 0.98f, 0.4f), new Color(1f, 1f, 1f, 0.2f)) { BottomColor = new Color(1f, 1f, 1f, 0f), CornerRadius = 9f });

    /// <summary>The player's frame at first place: gold, with a star at each end.</summary>
    public static Sprite FirstPlaceFrame() => new(
        "FirstPlaceFrame",
        new SpriteShape(SpriteShapeKind.RoundedRectangle, SpriteShape.Full, new Color(1f, 0.9f, 0.35f)) { BottomColor = new Color(0.95f, 0.55f, 0.05f), CornerRadius = 15f },
        new SpriteShape(SpriteShapeKind.Polygon, new UiRect(-0.035f, 0.2f, 0.07f, 0.6f), Color.White) { Points = Sprites.StarPoints(5, 0.45f) },
        new SpriteShape(SpriteShapeKind.Polygon, new UiRect(0.965f, 0.2f, 0.07f, 0.6f), Color.White) { Points = Sprites.StarPoints(5, 0.45f) });

    /// <summary>The player's frame below first place: a bright white edge.</summary>
    public static Sprite PlayerFrame() => new(
        "PlayerFrame",
        new SpriteShape(SpriteShapeKind.RoundedRectangle, SpriteShape.Full, Color.White) { BottomColor = new Color(0.75f, 0.88f, 1f), CornerRadius = 15f });

    private static List<SpriteShape> CupShapes(Color metal, Color dark, Color light)
    {
        var bowl = new[] { new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.9f, 0.4f), new Vector2(0.5f, 0f), new Vector2(0.1f, 0.4f) };
        var shade = new Color(0f, 0f, 0f, 0.3f);
        return new List<SpriteShape>
        {
            new(SpriteShapeKind.Ring, new UiRect(0.04f, 0.52f, 0.32f, 0.34f), dark) { Thickness = 0.32f },
            new(SpriteShapeKind.Ring, new UiRect(0.64f, 0.52f, 0.32f, 0.34f), dark) { Thickness = 0.32f },
            new(SpriteShapeKind.Polygon, new UiRect(0.2f, 0.37f, 0.62f, 0.58f), shade) { Points = bowl },
            new(SpriteShapeKind.Polygon, new UiRect(0.18f, 0.4f, 0.64f, 0.56f), light) { BottomColor = metal, Points = bowl },
            new(SpriteShapeKind.Rectangle, new UiRect(0.44f, 0.2f, 0.12f, 0.22f), dark),
            new(SpriteShapeKind.RoundedRectangle, new UiRect(0.3f, 0.12f, 0.4f, 0.1f), metal) { BottomColor = dark, CornerRadius = 3f },
            new(SpriteShapeKind.RoundedRectangle, new UiRect(0.22f, 0.02f, 0.56f, 0.11f), metal) { BottomColor = dark, CornerRadius = 3f },
            new(SpriteShapeKind.Polygon, new UiRect(0.38f, 0.58f, 0.24f, 0.26f), Color.White.WithAlpha(0.85f)) { Points = Sprites.StarPoints(5, 0.45f) },
        };
    }
}
