namespace Tossfield.Engine;

/// <summary>
/// One part of a procedural sprite. <see cref="Area"/> is given in fractions of the image's rectangle (it may
/// reach outside 0..1, e.g. for a drop shadow); colours are multiplied by the image's colour; a part with a
/// different <see cref="BottomColor"/> is a vertical gradient. Points are fractions of the area.
/// </summary>
public sealed record SpriteShape(SpriteShapeKind Kind, UiRect Area, Color Color)
{
    public Color BottomColor { get; init; } = Color;

    public float CornerRadius { get; init; }

    public float Thickness { get; init; } = 0.2f;

    public Vector2[] Points { get; init; } = Array.Empty<Vector2>();

    public static readonly UiRect Full = new(0f, 0f, 1f, 1f);
}
