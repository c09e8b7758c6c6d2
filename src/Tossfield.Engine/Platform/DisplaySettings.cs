namespace Tossfield.Engine;

/// <summary>
/// Frame-rate target, vertical sync, quality level and the requested resolution. The window host reads and
/// applies them; a headless run only keeps them.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>Frames per second to aim for; -1 for the platform's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 off, 1 every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;

    public int QualityLevel { get; set; }

    /// <summary>The resolution last asked for; 0 × 0 until someone asks.</summary>
    public int RequestedWidth { get; private set; }

    public int RequestedHeight { get; private set; }

    public bool RequestedFullScreen { get; private set; }

    /// <summary>Raised after <see cref="SetResolution"/>.</summary>
    public event Action? ResolutionRequested;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A resolution needs a positive width and height.");
        }

        RequestedWidth = width;
        RequestedHeight = height;
        RequestedFullScreen = fullScreen;
        ResolutionRequested?.Invoke();
    }
}
