namespace Tossfield.Engine;

/// <summary>A glyph's pixel box relative to the pen on the baseline, y growing downwards.</summary>
public readonly record struct GlyphBox(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;

    public int Height => Y1 - Y0;
}
