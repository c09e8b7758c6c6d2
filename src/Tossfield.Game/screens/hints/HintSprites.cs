namespace Tossfield.Game.Content.Screens;

/// <summary>The pictures of the one-time hints: the card, its warning badge and the arrow that marks the thing.</summary>
public static class HintSprites
{
    public static readonly Color CardTop = new(0.16f, 0.2f, 0.46f, 0.94f);
    public static readonly Color CardBottom = new(0.1f, 0.12f, 0.32f, 0.94f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);

    /// <summary>A fat arrow pointing down, gold with a dark edge; its tip is the bottom centre of its area.</summary>
    public static Sprite Arrow()
    {
        var shape = new[]
        {
            new Vector2(0.3f, 1f), new Vector2(0.7f, 1f), new Vector2(0.7f, 0.48f), new Vector2(1f, 0.48f),
            new Vector2(0.5f, 0f), new Vector2(0f, 0.48f), new Vector2(0.3f, 0.48f),
        };
        return new Sprite(
            "HintArrow",
            new SpriteShape(SpriteShapeKind.Polygon, new UiRect(-0.1f, -0.08f, 1.2f, 1.14f), new Color(0.08f, 0.06f, 0.2f, 0.9f)) { Points = shape },
            new SpriteShape(SpriteShapeKind.Polygon, SpriteShape.Full, new Color(1f, 0.95f, 0.55f)) { BottomColor = Gold, Points = shape });
    }

    /// <summary>The round "!" badge at the card's left end.</summary>
    public static Sprite Badge() => Sprites.Badge(Gold, new Color(0.12f, 0.1f, 0.3f));
}
