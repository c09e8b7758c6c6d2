/*
 * Turns marked-up text into a flat list of characters that each carry their own bold flag, colour
 * and link index. Parse walks the string once and holds the open styles in local variables; at a
 * '<' it offers the text up to the next '>' to TryApplyTag, which updates those variables and
 * reports whether it understood the tag. StripTags runs the same pass and keeps just the code
 * points, so both agree on what counts as markup.
 */
namespace Tossfield.Engine;

/// <summary>
/// Reads the markup of rich text: &lt;b&gt;…&lt;/b&gt;, &lt;color=#RRGGBB&gt; (or #RRGGBBAA, a quoted value, or a
/// plain colour name) …&lt;/color&gt; and &lt;link="id"&gt;…&lt;/link&gt;. Styles nest. Anything that is not a
/// known tag stays in the text as written.
/// </summary>
public static class RichTextParser
{
    /// <summary>Fills <paramref name="chars"/> with the styled characters and <paramref name="linkIds"/> with the link ids in order.</summary>
    public static void Parse(string? text, bool richText, List<StyledChar> chars, List<string> linkIds)
    {
        chars.Clear();
        linkIds.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        // A counter rather than a flag, so in <b>a<b>b</b>c</b> the c is still bold after the
        // inner closing tag.
        var boldDepth = 0;
        Span<Color> colorStack = stackalloc Color[16];
        var colorDepth = 0;
        // -1 means outside a link, otherwise an index into linkIds. It is a single value, not a
        // stack, so a closing link tag returns to no link at all.
        var link = -1;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (richText && c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // An unknown tag costs just its '<': in "1 < 2 <b>x</b>" the first '<' pairs
                    // with the '>' of <b>, " 2 <b" is refused, and the scan goes on one character
                    // later, where <b> is still found.
                    if (TryApplyTag(tag, ref boldDepth, colorStack, ref colorDepth, ref link, linkIds))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }

            var hasColor = colorDepth > 0;
            chars.Add(new StyledChar(codepoint, boldDepth > 0, hasColor, hasColor ? colorStack[colorDepth - 1] : Color.White, link));
            i++;
        }
    }

    /// <summary>The text without its markup.</summary>
    public static string StripTags(string? text)
    {
        var chars = new List<StyledChar>();
        Parse(text, true, chars, new List<string>());
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars)
        {
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }

        return sb.ToString();
    }

    /// <summary>
    /// True means the tag is consumed and vanishes from the text. On false the caller prints the
    /// tag, so no style may have been changed by then.
    /// </summary>
    private static bool TryApplyTag(ReadOnlySpan<char> tag, ref int boldDepth, Span<Color> colorStack, ref int colorDepth, ref int link, List<string> linkIds)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth > 0)
            {
                boldDepth--;
            }

            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorDepth > 0)
            {
                colorDepth--;
            }

            return true;
        }

        if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            link = -1;
            return true;
        }

        if (StartsWithName(tag, "color"))
        {
            var value = Unquote(tag.Slice(6));
            if (!TryParseColor(value, out var color))
            {
                return false;
            }

            // With 16 colours open the tag is still consumed, but the colour in force stays.
            if (colorDepth < colorStack.Length)
            {
                colorStack[colorDepth++] = color;
            }

            return true;
        }

        if (StartsWithName(tag, "link"))
        {
            linkIds.Add(Unquote(tag.Slice(5)).ToString());
            link = linkIds.Count - 1;
            return true;
        }

        return false;
    }

    /// <summary>
    /// The '=' must follow the name directly, which also keeps the Slice calls after it in range;
    /// "color=" alone gives an empty value.
    /// </summary>
    private static bool StartsWithName(ReadOnlySpan<char> tag, string name) =>
        tag.Length > name.Length && tag[name.Length] == '=' && tag.StartsWith(name, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            return value.Slice(1, value.Length - 2);
        }

        return value;
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            return Color.TryParseHex(value.ToString(), out color);
        }

        color = value.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "orange" => new Color(1f, 0.65f, 0f),
            "grey" or "gray" => Color.Gray,
            _ => Color.Clear,
        };
        // Color.Clear doubles as the marker for an unknown name, so <color=foo> fails here and
        // stays in the text.
        return color != Color.Clear;
    }
}
