using Raylib_cs;
using Tossfield.Engine;

namespace Tossfield.Host.Ui;

/// <summary>
/// Glyph bitmaps of one font face at one pixel size, rasterized from the TrueType file on first use and
/// packed onto the shared glyph pages. Lookups after warm-up do not allocate.
/// </summary>
internal sealed class GlyphAtlas
{
    private readonly FontFace _face;
    private readonly GlyphPages _pages;
    private readonly Dictionary<int, GlyphSlot> _slots = new();

    public GlyphAtlas(FontFace face, int pixelSize, GlyphPages pages)
    {
        _face = face;
        _pages = pages;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }

    public bool TryGet(int codepoint, out GlyphSlot slot)
    {
        if (_slots.TryGetValue(codepoint, out slot))
        {
            return slot.Width > 0;
        }

        slot = Rasterize(codepoint);
        _slots[codepoint] = slot;
        return slot.Width > 0;
    }

    private GlyphSlot Rasterize(int codepoint)
    {
        var coverage = _face.RasterizeGlyph(codepoint, PixelSize, out var box);
        var w = box.Width;
        var h = box.Height;
        if (w <= 0 || h <= 0 || !GlyphPages.Fits(w, h))
        {
            return new GlyphSlot(default, 0, 0, 0, 0, box);
        }

        var greyAlpha = new byte[w * h * GlyphPages.BytesPerPixel];
        for (var i = 0; i < w * h; i++)
        {
            greyAlpha[i * 2] = 255;
            greyAlpha[i * 2 + 1] = coverage[i];
        }

        var (page, x, y) = _pages.Place(w, h, greyAlpha);
        return new GlyphSlot(page, x, y, w, h, box);
    }
}
