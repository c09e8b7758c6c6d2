using StbTrueTypeSharp;

namespace Tossfield.Engine;

/// <summary>
/// One TrueType face read from a file: vertical metrics, advances, kerning and glyph bitmaps. Sizes are em
/// sizes in pixels (a 40-unit font has a 40-pixel em). Advances are cached per code point, so layout reads
/// the file's tables once per character. Faces are shared by every world in the process, so the printable
/// Latin-1 range lives in tables sized at load: laying out text there never allocates, whichever world
/// happens to meet a character or a pair first.
/// </summary>
public sealed class FontFace
{
    private const int DenseFirst = 32;
    private const int DenseCount = 256 - DenseFirst;
    private const int KerningUnknown = int.MinValue;

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly int[] _denseAdvances = new int[DenseCount];
    private readonly int[] _denseKerning = new int[DenseCount * DenseCount];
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
        for (var i = 0; i < DenseCount; i++)
        {
            _denseAdvances[i] = ReadAdvance(DenseFirst + i);
        }

        Array.Fill(_denseKerning, KerningUnknown);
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
        if (IsDense(codepoint))
        {
            return _denseAdvances[codepoint - DenseFirst];
        }

        lock (_gate)
        {
            if (_advances.TryGetValue(codepoint, out var cached))
            {
                return cached;
            }

            var advance = ReadAdvance(codepoint);
            _advances[codepoint] = advance;
            return advance;
        }
    }

    /// <summary>Kerning between two code points in font units (usually zero or negative).</summary>
    public int GetKerning(int first, int second)
    {
        if (IsDense(first) && IsDense(second))
        {
            var slot = ((first - DenseFirst) * DenseCount) + (second - DenseFirst);
            var known = Volatile.Read(ref _denseKerning[slot]);
            if (known != KerningUnknown)
            {
                return known;
            }

            lock (_gate)
            {
                known = StbTrueType.stbtt_GetCodepointKernAdvance(_info, first, second);
            }

            Volatile.Write(ref _denseKerning[slot], known);
            return known;
        }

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

    private static bool IsDense(int codepoint) => (uint)(codepoint - DenseFirst) < DenseCount;

    private int ReadAdvance(int codepoint)
    {
        int advance, lsb;
        lock (_gate)
        {
            unsafe
            {
                StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &lsb);
            }
        }

        return advance;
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
