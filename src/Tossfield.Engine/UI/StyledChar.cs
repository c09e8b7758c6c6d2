namespace Tossfield.Engine;

/// <summary>A character of parsed rich text with its style: bold, an explicit colour, and the link it belongs to (-1 for none).</summary>
public readonly record struct StyledChar(int Codepoint, bool Bold, bool HasColor, Color Color, int LinkIndex);
