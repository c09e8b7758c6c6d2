namespace Tossfield.Game.Content;

/// <summary>The colours and size of one knife look, and the trail and icon made from them.</summary>
public sealed record KnifeLook(string Name, int MaxPower, Color Blade, Color Handle, Color Glow, bool Sparks, float Scale)
{
    /// <summary>The trail runs from a light form of the blade's colour, half see-through, to clear.</summary>
    public Gradient TrailGradient()
    {
        var bright = Color.Lerp(Blade, Color.White, 0.5f);
        return new Gradient(
            new GradientKey(0f, bright.WithAlpha(0.7f)),
            new GradientKey(0.35f, Blade.WithAlpha(0.35f)),
            new GradientKey(1f, Blade.WithAlpha(0f)));
    }

    /// <summary>A knife drawn diagonally: handle at the lower left, blade to the upper right.</summary>
    public Sprite Icon() => new(
        "KnifeIcon_" + Name,
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, Handle)
        {
            Points = new[] { new Vector2(0.12f, 0.12f), new Vector2(0.38f, 0.38f) },
            Thickness = 0.14f,
        },
        new SpriteShape(SpriteShapeKind.Line, SpriteShape.Full, CombatLook.Shade(Blade, 0.7f))
        {
            Points = new[] { new Vector2(0.3f, 0.46f), new Vector2(0.46f, 0.3f) },
            Thickness = 0.08f,
        },
        new SpriteShape(SpriteShapeKind.Polygon, new UiRect(0.36f, 0.36f, 0.56f, 0.56f), Blade)
        {
            Points = new[] { new Vector2(0f, 0.15f), new Vector2(1f, 1f), new Vector2(0.15f, 0f) },
        });
}
