using Raylib_cs;

namespace Tossfield.Host.Ui;

/// <summary>
/// The textures every glyph atlas packs its bitmaps into, in rows, a new page when the last is full. Shared
/// by all faces and sizes: an atlas of its own per size held a whole page (4 MB under software GL) for a
/// few dozen glyphs, and the screens use a dozen sizes or more. Fewer pages also means fewer texture
/// changes while text is drawn. A page holds two bytes a pixel, grey and coverage, drawn as white with that
/// alpha: half the memory of colour pages, and glyphs are never coloured in the bitmap (the text's colour
/// tints them when drawn).
/// </summary>
internal sealed unsafe class GlyphPages : IDisposable
{
    public const int PageSize = 1024;
    private const int Padding = 1;
    private readonly List<Texture2D> _pages = new();
    private int _penX;
    private int _penY;
    private int _rowHeight;

    /// <summary>Pages made so far.</summary>
    public int Count => _pages.Count;

    /// <summary>True when a bitmap of this size fits on a page.</summary>
    public static bool Fits(int width, int height) => width + 2 * Padding <= PageSize && height + 2 * Padding <= PageSize;

    /// <summary>Bytes a pixel of a page: grey, then coverage.</summary>
    public const int BytesPerPixel = 2;

    /// <summary>Copies a <paramref name="width"/> × <paramref name="height"/> bitmap of grey and coverage pairs onto a page and says where it went.</summary>
    public (Texture2D Page, int X, int Y) Place(int width, int height, ReadOnlySpan<byte> greyAlpha)
    {
        if (_pages.Count == 0 || _penX + width + 2 * Padding > PageSize)
        {
            _penX = 0;
            _penY += _rowHeight;
            _rowHeight = 0;
        }

        if (_pages.Count == 0 || _penY + height + 2 * Padding > PageSize)
        {
            AddPage();
        }

        var x = _penX + Padding;
        var y = _penY + Padding;
        var page = _pages[^1];
        fixed (byte* data = greyAlpha)
        {
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, width, height), data);
        }

        _penX += width + 2 * Padding;
        _rowHeight = Math.Max(_rowHeight, height + 2 * Padding);
        return (page, x, y);
    }

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page);
        }

        _pages.Clear();
    }

    private void AddPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        Raylib.ImageFormat(ref blank, PixelFormat.UncompressedGrayAlpha);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _penX = 0;
        _penY = 0;
        _rowHeight = 0;
    }
}
