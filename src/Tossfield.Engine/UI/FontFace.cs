using StbTrueTypeSharp;

namespace Tossfield.Engine;

/// <summary>
/// One TrueType face read from a file: vertical metrics, advances, kerning and glyph bitmaps. Sizes are em
/// sizes in pixels (a 40-unit font has a 40-pixel em). Advances are cached per code point, so layout reads
/// the file's tables once per character.
/// </summary>
public sealed class FontFace
{
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _advances = new();
    private readonly Dictionary<long, int> _kerning = new();
    private readonly object _gate = new();

    private FontFace(string name, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        _info = info;
        unsafe
        {
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
            Ascent = ascent;
            Descent = descent;
            LineGap = lineGap;
        }

        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
    }

    public string Name { get; }

    /// <summary>Height above the baseline, in font units.</summary>
    public int Ascent { get; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public float UnitsPerEm { get; }

    /// <summary>Reads a face from a .ttf file; a missing or unreadable file is a clear error.</summary>
    public static FontFace Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException("The font file '" + path + "' cannot be read: " + e.Message, e);
        }

        return FromBytes(Path.GetFileNameWithoutExtension(path), data);
    }

    public static FontFace FromBytes(string name, byte[] data)
    {
        StbTrueType.stbtt_fontinfo? info = null;
        try
        {
            info = StbTrueType.CreateFont(data, 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The font '" + name + "' is not a TrueType font.", e);
        }

        if (info == null)
        {
            throw new InvalidDataException("The font '" + name + "' is not a TrueType font.");
        }

        return new FontFace(name, info);
    }

    /// <summary>Pixels per font unit at an em size.</summary>
    public float ScaleFor(float emSize) => emSize / UnitsPerEm;

    public bool HasGlyph(int codepoint)
    {
        lock (_gate)
        {
            return StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;
        }
    }

    /// <summary>Advance width in font units.</summary>
    public int GetAdvance(int codepoint)
    {
        lock (_gate)
        {
            if (_advances.TryGetValue(codepoint, out var cached))
            {
                return cached;
            }

            int advance, lsb;
            unsafe
            {
                StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &lsb);
            }

            _advances[codepoint] = advance;
            return advance;
        }
    }

    /// <summary>Kerning between two code points in font units (usually zero or negative).</summary>
    public int GetKerning(int first, int second)
    {
        var key = ((long)first << 32) | (uint)second;
        lock (_gate)
        {
            if (_kerning.TryGetValue(key, out var cached))
            {
                return cached;
            }

            var k = StbTrueType.stbtt_GetCodepointKernAdvance(_info, first, second);
            _kerning[key] = k;
            return k;
        }
    }

    /// <summary>
    /// The glyph's box at an em size, in pixels relative to the pen position on the baseline, y down (as the
    /// bitmap rows run): x0, y0 (top), x1, y1 (bottom).
    /// </summary>
    public GlyphBox GetGlyphBox(int codepoint, float emSize)
    {
        var scale = ScaleFor(emSize);
        int x0, y0, x1, y1;
        lock (_gate)
        {
            unsafe
            {
                StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
            }
        }

        return new GlyphBox(x0, y0, x1, y1);
    }

    /// <summary>Renders a glyph's coverage (one byte per pixel) at an em size; the size of the box decides the bitmap's.</summary>
    public byte[] RasterizeGlyph(int codepoint, float emSize, out GlyphBox box)
    {
        box = GetGlyphBox(codepoint, emSize);
        var w = box.Width;
        var h = box.Height;
        var pixels = new byte[Math.Max(0, w * h)];
        if (w <= 0 || h <= 0)
        {
            return pixels;
        }

        var scale = ScaleFor(emSize);
        lock (_gate)
        {
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    StbTrueType.stbtt_MakeCodepointBitmap(_info, p, w, h, w, scale, scale, codepoint);
                }
            }
        }

        return pixels;
    }

    public override string ToString() => Name;
}
