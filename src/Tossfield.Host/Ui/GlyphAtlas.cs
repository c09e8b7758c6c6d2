using Raylib_cs;
using Tossfield.Engine;

namespace Tossfield.Host.Ui;

/// <summary>
/// Glyph bitmaps of one font face at one pixel size, rasterized from the TrueType file on first use and
/// packed in rows into one texture (a new page when full). Lookups after warm-up do not allocate.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int PageSize = 1024;
    private const int Padding = 1;
    private readonly FontFace _face;
    private readonly Dictionary<int, GlyphSlot> _slots = new();
    private readonly List<Texture2D> _pages = new();
    private int _penX;
    private int _penY;
    private int _rowHeight;

    public GlyphAtlas(FontFace face, int pixelSize)
    {
        _face = face;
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

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page);
        }

        _pages.Clear();
        _slots.Clear();
    }

    private GlyphSlot Rasterize(int codepoint)
    {
        var coverage = _face.RasterizeGlyph(codepoint, PixelSize, out var box);
        var w = box.Width;
        var h = box.Height;
        if (w <= 0 || h <= 0 || w + 2 * Padding > PageSize || h + 2 * Padding > PageSize)
        {
            return new GlyphSlot(default, 0, 0, 0, 0, box);
        }

        if (_pages.Count == 0 || _penX + w + 2 * Padding > PageSize)
        {
            _penX = 0;
            _penY += _rowHeight;
            _rowHeight = 0;
        }

        if (_pages.Count == 0 || _penY + h + 2 * Padding > PageSize)
        {
            AddPage();
        }

        var x = _penX + Padding;
        var y = _penY + Padding;
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = coverage[i];
        }

        var page = _pages[^1];
        fixed (byte* data = rgba)
        {
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, w, h), data);
        }

        _penX += w + 2 * Padding;
        _rowHeight = Math.Max(_rowHeight, h + 2 * Padding);
        return new GlyphSlot(page, x, y, w, h, box);
    }

    private void AddPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _penX = 0;
        _penY = 0;
        _rowHeight = 0;
    }
}
