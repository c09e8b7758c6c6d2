namespace Tossfield.Engine;

/// <summary>One laid-out line: its glyph range, width without trailing spaces, and baseline height.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, float Baseline);
