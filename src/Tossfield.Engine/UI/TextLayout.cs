/*
 * Build works in passes: it parses the text into styled characters, measures an advance for each,
 * cuts them into lines through EmitLine, then moves each line to its aligned place. _chars and
 * _advances run in parallel by index, while _glyphs leaves out newlines and the space used up by a
 * wrap, so a glyph index is not a character index. LineText and FindLinkAt read what the latest
 * Build left behind, so call it first.
 */
namespace Tossfield.Engine;

/// <summary>
/// Lays text out in a rectangle: rich-text styles, kerning, greedy word wrap (a word longer than the line
/// breaks between characters), explicit line breaks and alignment. Coordinates are the element's local
/// units, y up. The same font file gives the same layout with or without a window.
/// </summary>
public sealed class TextLayout
{
    private readonly List<StyledChar> _chars = new();
    private readonly List<string> _linkIds = new();
    private readonly List<LaidOutGlyph> _glyphs = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<float> _advances = new();
    private bool _boldAll;

    public IReadOnlyList<LaidOutGlyph> Glyphs => _glyphs;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Ids of the links in order of appearance; a glyph's <see cref="LaidOutGlyph.LinkIndex"/> indexes it.</summary>
    public IReadOnlyList<string> LinkIds => _linkIds;

    public UiFont? Font { get; private set; }

    public float FontSize { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height from the first line's ascent to the last line's descent.</summary>
    public float Height { get; private set; }

    public float Ascent { get; private set; }

    /// <summary>
    /// Expected to be negative: Height subtracts it, and FindLinkAt adds it to the baseline to get
    /// the lower edge.
    /// </summary>
    public float Descent { get; private set; }

    /// <summary>The laid-out text without markup (for tests and tools).</summary>
    public string LineText(int line)
    {
        var l = _lines[line];
        var sb = new System.Text.StringBuilder(l.GlyphCount);
        for (var i = 0; i < l.GlyphCount; i++)
        {
            sb.Append(char.ConvertFromUtf32(_glyphs[l.FirstGlyph + i].Codepoint));
        }

        return sb.ToString().TrimEnd();
    }

    public void Build(string? text, UiFont font, float fontSize, UiRect rect, TextAnchor alignment, bool wrap, bool richText, bool bold = false, float lineSpacing = 1f)
    {
        Font = font;
        FontSize = fontSize;
        _boldAll = bold;
        RichTextParser.Parse(text, richText, _chars, _linkIds);
        _glyphs.Clear();
        _lines.Clear();
        _advances.Clear();

        var regular = font.Face(bold);
        // One scale, from the face the bold argument picks, also sizes inline bold characters, so
        // mixed styles share one line height.
        var scale = regular.ScaleFor(fontSize);
        Ascent = regular.Ascent * scale;
        Descent = regular.Descent * scale;
        var lineHeight = (regular.Ascent - regular.Descent + regular.LineGap) * scale * lineSpacing;

        for (var i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.Codepoint == '\n')
            {
                // A newline still needs an entry, because _advances must match _chars index for
                // index.
                _advances.Add(0f);
                continue;
            }

            var face = font.Face(bold || c.Bold);
            var advance = face.GetAdvance(c.Codepoint) * scale;
            if (i > 0 && _chars[i - 1].Bold == c.Bold && _chars[i - 1].Codepoint != '\n')
            {
                advance += face.GetKerning(_chars[i - 1].Codepoint, c.Codepoint) * scale;
            }

            _advances.Add(advance);
        }

        // Break into lines as ranges of characters.
        var maxWidth = wrap ? rect.Width : float.PositiveInfinity;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var lineIndex = 0;
        var i2 = 0;
        while (i2 < _chars.Count)
        {
            var cp = _chars[i2].Codepoint;
            if (cp == '\n')
            {
                EmitLine(start, i2, lineIndex++);
                start = i2 + 1;
                width = 0f;
                lastSpace = -1;
                i2++;
                continue;
            }

            var isSpace = cp == ' ' || cp == '\t';
            // The 0.01 absorbs rounding when the rectangle is exactly as wide as the text. A space
            // never triggers a wrap, and i2 > start keeps a line's first character however wide it
            // is, so the loop ends even in a very narrow rectangle. With advances of 30 and a
            // limit of 130, "ab cde" reaches 120 after c; d would make 150, so "ab" is emitted and
            // c opens the next line.
            if (!isSpace && width + _advances[i2] > maxWidth + 0.01f && i2 > start)
            {
                if (lastSpace >= start)
                {
                    // The space at the break belongs to neither line and gets no glyph.
                    EmitLine(start, lastSpace, lineIndex++);
                    start = lastSpace + 1;
                }
                else
                {
                    EmitLine(start, i2, lineIndex++);
                    start = i2;
                }

                lastSpace = -1;
                width = 0f;
                // Characters after the break now count towards the new line, so their widths are
                // summed again; i2 stays put and is tested once more.
                for (var k = start; k < i2; k++)
                {
                    width += _advances[k];
                }

                continue;
            }

            if (isSpace)
            {
                lastSpace = i2;
            }

            width += _advances[i2];
            i2++;
        }

        // Text ending in a newline gets a last empty line here, so "a\n" gives two lines and empty
        // text gives none.
        if (_chars.Count > 0)
        {
            EmitLine(start, _chars.Count, lineIndex);
        }

        // Place the lines.
        var count = _lines.Count;
        Height = count == 0 ? 0f : Ascent - Descent + (count - 1) * lineHeight;
        // Relies on TextAnchor being numbered row by row: 5 gives column 2 and row 1,
        // right-aligned at middle height.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        // Text taller than the rectangle is not cut; it spills down, both ways or up, depending on
        // the row.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + Height * 0.5f,
            _ => rect.Y + Height,
        };
        Width = 0f;
        for (var l = 0; l < count; l++)
        {
            var line = _lines[l];
            var baseline = top - Ascent - l * lineHeight;
            var x = column switch
            {
                0 => rect.X,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            Width = MathF.Max(Width, line.Width);
            for (var g = 0; g < line.GlyphCount; g++)
            {
                var idx = line.FirstGlyph + g;
                var glyph = _glyphs[idx];
                _glyphs[idx] = glyph with { X = x, Baseline = baseline };
                x += glyph.Advance;
            }

            _lines[l] = line with { Baseline = baseline };
        }
    }

    /// <summary>The index of the link whose characters cover a local point, or -1.</summary>
    public int FindLinkAt(Vector2 local)
    {
        // Edges are inclusive, so where two link glyphs share an edge the earlier one wins.
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.LinkIndex < 0)
            {
                continue;
            }

            if (local.X >= g.X && local.X <= g.X + g.Advance && local.Y >= g.Baseline + Descent && local.Y <= g.Baseline + Ascent)
            {
                return g.LinkIndex;
            }
        }

        return -1;
    }

    /// <summary>
    /// Takes characters from "from" up to but not including "to". X is relative to the line and
    /// Baseline is 0 until Build places them. The reported width stops at the last visible
    /// character: "ab " with advances 30, 30 and 10 keeps three glyphs but is 60 wide, so trailing
    /// spaces do not shift the alignment.
    /// </summary>
    private void EmitLine(int from, int to, int lineIndex)
    {
        var first = _glyphs.Count;
        var width = 0f;
        var visibleWidth = 0f;
        for (var k = from; k < to; k++)
        {
            var c = _chars[k];
            _glyphs.Add(new LaidOutGlyph(c.Codepoint, width, 0f, _advances[k], c.Bold || _boldAll, c.HasColor, c.Color, c.LinkIndex, lineIndex));
            width += _advances[k];
            if (c.Codepoint != ' ' && c.Codepoint != '\t')
            {
                visibleWidth = width;
            }
        }

        _lines.Add(new TextLine(first, to - from, visibleWidth, 0f));
    }
}
