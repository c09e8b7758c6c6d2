namespace Tossfield.Engine;

/// <summary>
/// A placed character: its pen position on the baseline in the text element's local units, its advance,
/// and its style. The host draws the glyph's bitmap at the face's box for the code point.
/// </summary>
public readonly record struct LaidOutGlyph(int Codepoint, float X, float Baseline, float Advance, bool Bold, bool HasColor, Color Color, int LinkIndex, int Line);
