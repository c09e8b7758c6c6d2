namespace Tossfield.Game.Content;

/// <summary>
/// The colours one level is drawn in, worked out from its sky and track colours: the track's two tile
/// shades and its sides, the kerbs, the grass beside the track, the water under the holes, the sky
/// gradient and the fog. A level that gives no track colour gets the game's own bright one.
/// </summary>
public sealed class LevelPalette
{
    private static readonly Color DefaultTrack = new(0.6f, 0.7f, 0.95f);

    private LevelPalette()
    {
    }

    public Color TileA { get; private init; }

    public Color TileB { get; private init; }

    public Color TrackSide { get; private init; }

    public Color KerbLight { get; private init; }

    public Color KerbAccent { get; private init; }

    public Color HoleEdge { get; private init; }

    public Color Grass { get; private init; }

    public Color Water { get; private init; }

    public Color SkyTop { get; private init; }

    public Color SkyHorizon { get; private init; }

    public Color Fog { get; private init; }

    public static LevelPalette For(LevelData level)
    {
        var track = level.GroundColor == LevelData.DefaultGroundColor ? DefaultTrack : Vivid(level.GroundColor, 1.6f, 0.82f);
        var sky = level.SkyColor;
        return new LevelPalette
        {
            TileA = track,
            TileB = LevelLook.Shade(track, 0.86f),
            TrackSide = LevelLook.Shade(track, 0.55f),
            KerbLight = new Color(0.97f, 0.97f, 1f),
            KerbAccent = new Color(0.96f, 0.3f, 0.36f),
            HoleEdge = new Color(1f, 0.8f, 0.12f),
            Grass = new Color(0.4f, 0.76f, 0.32f),
            Water = new Color(0.16f, 0.55f, 0.85f),
            SkyTop = new Color(sky.R * 0.35f, sky.G * 0.6f, MathF.Min(1f, sky.B * 1.05f + 0.05f)),
            SkyHorizon = Color.Lerp(sky, Color.White, 0.25f),
            Fog = Color.Lerp(sky, Color.White, 0.3f),
        };
    }

    /// <summary>
    /// Pushes <paramref name="color"/> away from its own grey by <paramref name="saturation"/> and scales it
    /// so its brightest channel reaches <paramref name="brightness"/>.
    /// </summary>
    public static Color Vivid(Color color, float saturation, float brightness)
    {
        var grey = (color.R + color.G + color.B) / 3f;
        var r = MathF.Max(0f, grey + (color.R - grey) * saturation);
        var g = MathF.Max(0f, grey + (color.G - grey) * saturation);
        var b = MathF.Max(0f, grey + (color.B - grey) * saturation);
        var max = MathF.Max(r, MathF.Max(g, b));
        var k = max > 1e-4f ? brightness / max : 1f;
        return new Color(MathF.Min(1f, r * k), MathF.Min(1f, g * k), MathF.Min(1f, b * k), color.A);
    }
}
