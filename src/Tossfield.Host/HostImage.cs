namespace Tossfield.Host;

/// <summary>A picture of the window: 8-bit RGBA pixels, rows from the top of the window down.</summary>
public sealed class HostImage
{
    public HostImage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="yFromTop"/>.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int yFromTop)
    {
        var i = (yFromTop * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Brightness 0-1 of a pixel (mean of the colour channels).</summary>
    public float Luminance(int x, int yFromTop)
    {
        var (r, g, b, _) = GetPixel(x, yFromTop);
        return (r + g + b) / (3f * 255f);
    }
}
