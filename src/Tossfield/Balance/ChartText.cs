using Raylib_cs;
using Tossfield.Engine;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Tossfield.Balance;

/// <summary>
/// Writes text into a CPU image with the game's own font (Raylib's built-in font needs a window; this does not).
/// <paramref name="size"/> is the em size in pixels; (x, y) is the top left of the line.
/// </summary>
public static class ChartText
{
    public static void Draw(ref Image image, string text, int x, int y, float size, Color color)
    {
        var face = UiFont.Default.Regular;
        var scale = face.ScaleFor(size);
        var baseline = y + (int)Math.Round(face.Ascent * scale);
        var pen = (float)x;
        for (var i = 0; i < text.Length; i++)
        {
            int c = text[i];
            var coverage = face.RasterizeGlyph(c, size, out var box);
            var left = (int)Math.Round(pen) + box.X0;
            for (var row = 0; row < box.Height; row++)
            {
                for (var col = 0; col < box.Width; col++)
                {
                    var a = coverage[(row * box.Width) + col];
                    var px = left + col;
                    var py = baseline + box.Y0 + row;
                    if (a == 0 || px < 0 || py < 0 || px >= image.Width || py >= image.Height)
                    {
                        continue;
                    }

                    var under = Raylib.GetImageColor(image, px, py);
                    Raylib.ImageDrawPixel(ref image, px, py, Blend(under, color, a / 255f));
                }
            }

            pen += face.GetAdvance(c) * scale;
            if (i + 1 < text.Length)
            {
                pen += face.GetKerning(c, text[i + 1]) * scale;
            }
        }
    }

    private static Color Blend(Color under, Color over, float t) => new(
        (byte)(under.R + ((over.R - under.R) * t)),
        (byte)(under.G + ((over.G - under.G) * t)),
        (byte)(under.B + ((over.B - under.B) * t)),
        (byte)255);
}
