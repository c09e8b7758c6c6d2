/*
 * Checks text layout from parsing tags to finding a link under the pointer. `Lay` builds a fresh
 * layout at size 40 in a rectangle 400 high, and the tests compare its lines, glyph positions and
 * widths. Widths are measured from the font first and reused as limits, so the tests don't depend
 * on exact glyph sizes. Y grows upwards, so later lines have lower baselines.
 */
using System.Numerics;
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.UI;

public class TextLayoutTests
{
    private static TextLayout Lay(string text, float width, TextAnchor anchor = TextAnchor.UpperLeft, bool rich = true)
    {
        var layout = new TextLayout();
        layout.Build(text, UiFont.Default, 40f, new UiRect(0f, 0f, width, 400f), anchor, true, rich);
        return layout;
    }

    [Fact]
    public void Wraps_at_word_boundaries_and_breaks_overlong_words()
    {
        var one = Lay("TAP", 10000f);
        var wordWidth = one.Width;
        Assert.True(wordWidth > 40f && wordWidth < 120f);

        // Room for about two words per line.
        var layout = Lay("TAP TAP TAP TAP", wordWidth * 2.6f);
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal("TAP TAP", layout.LineText(0));
        Assert.Equal("TAP TAP", layout.LineText(1));
        Assert.True(layout.Lines[1].Baseline < layout.Lines[0].Baseline);

        var forced = Lay("TRY\nAGAIN", 10000f);
        Assert.Equal(new[] { "TRY", "AGAIN" }, new[] { forced.LineText(0), forced.LineText(1) });

        // Ten letters must fit in the width of three, and there is no space to break at, so the
        // word itself is split.
        var broken = Lay("ABCDEFGHIJ", wordWidth);
        Assert.True(broken.Lines.Count > 1);
        foreach (var line in broken.Lines)
        {
            Assert.True(line.Width <= wordWidth + 0.01f);
        }
    }

    [Fact]
    public void Same_text_measures_the_same_every_time_and_kerning_applies()
    {
        Assert.Equal(Lay("LEVEL 12", 1000f).Width, Lay("LEVEL 12", 1000f).Width);
        var face = UiFont.Default.Regular;
        Assert.NotEqual(0, face.GetKerning('A', 'V'));
        // The pair is drawn closer than its two letters measured apart, so kerning reaches the
        // layout and isn't only stored in the font.
        Assert.True(Lay("AV", 1000f).Width < Lay("A", 1000f).Width + Lay("V", 1000f).Width);
    }

    [Fact]
    public void Alignment_places_lines_in_the_rectangle()
    {
        var left = Lay("HI", 600f, TextAnchor.UpperLeft);
        var centre = Lay("HI", 600f, TextAnchor.MiddleCenter);
        var right = Lay("HI", 600f, TextAnchor.LowerRight);
        Assert.Equal(0f, left.Glyphs[0].X, 3);
        Assert.Equal(300f - centre.Width / 2f, centre.Glyphs[0].X, 3);
        Assert.Equal(600f - right.Width, right.Glyphs[0].X, 3);
        // The first line's ascent touches the top edge at 400. For the lower anchor, Descent is a
        // negative offset, so -Descent lifts the baseline until the descenders rest on y 0.
        Assert.Equal(400f - left.Ascent, left.Lines[0].Baseline, 3);
        Assert.Equal(-right.Descent, right.Lines[0].Baseline, 3);
    }

    [Fact]
    public void Rich_text_styles_nest_and_unknown_tags_stay_literal()
    {
        var chars = new List<StyledChar>();
        var links = new List<string>();
        RichTextParser.Parse("<b><color=#02CE55>Allow now</color></b>, <link=\"https://a.example/p\">terms</link> <i>x</i>", true, chars, links);
        var text = new string(chars.Select(c => (char)c.Codepoint).ToArray());
        Assert.Equal("Allow now, terms <i>x</i>", text);
        Assert.True(chars[0].Bold && chars[0].HasColor);
        Assert.Equal(Color.FromHex("#02CE55"), chars[0].Color);
        // Index 9 is the comma just after the closing tags, so both styles must have ended there.
        Assert.False(chars[9].Bold || chars[9].HasColor);
        Assert.Equal(new[] { "https://a.example/p" }, links);
        // Index 11 is the "t" of "terms", and 0 is its position in the links list. Index 16 is the
        // space after the link, where -1 means no link.
        Assert.Equal(0, chars[11].LinkIndex);
        Assert.Equal(-1, chars[16].LinkIndex);

        RichTextParser.Parse("<b>x</b>", false, chars, links);
        // With rich text off, all 8 characters of the input are kept. The count is 8 and not 25 +
        // 8, so Parse replaces what the list held.
        Assert.Equal(8, chars.Count);
    }

    [Fact]
    public void Link_under_a_screen_point_is_found_through_the_element()
    {
        World.Create(new WorldOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
        var canvas = UiTestScene.Canvas();
        var rect = RectTransform.Create("Consent", canvas.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 200f), Vector2.Zero);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Alignment = TextAnchor.UpperLeft;
        text.Value = "Read the <link=\"privacy\">privacy policy</link> and <link=\"terms\">terms</link>.";
        var layout = text.Layout;

        Vector2 ScreenOf(int linkIndex)
        {
            var g = layout.Glyphs.First(x => x.LinkIndex == linkIndex);
            // The canvas scale is 1 and the element is centred at (540, 1170), so glyph
            // coordinates only need that offset. The point is mid-glyph, slightly above the
            // baseline.
            return new Vector2(540f + g.X + g.Advance / 2f, 1170f + g.Baseline + 5f);
        }

        Assert.Equal("privacy", text.FindLinkId(ScreenOf(0)));
        Assert.Equal("terms", text.FindLinkId(ScreenOf(1)));
        // This point is on the first word, inside the text but before any link. The next one is
        // outside the element.
        Assert.Null(text.FindLinkId(new Vector2(540f - 400f + 5f, 1170f + 90f)));
        Assert.Null(text.FindLinkId(new Vector2(10f, 10f)));
    }
}
