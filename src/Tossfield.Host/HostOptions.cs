namespace Tossfield.Host;

/// <summary>How the window host opens its window and how long it runs.</summary>
public sealed class HostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 1170;

    public string Title { get; init; } = "Tossfield";

    /// <summary>Frames to run before returning; 0 runs until the window is closed.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Where to save a PNG of the window after the last frame; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames per second when the game asks for no other target (its quality tuning may); 0 draws as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Where the window's size, position and fullscreen state are remembered; null remembers nothing.</summary>
    public string? PlacementPath { get; init; }

    /// <summary>True when <see cref="Width"/> and <see cref="Height"/> were asked for (on the command line) and win over the remembered size.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// Seconds each frame advances the world by; 0 uses the measured frame time. A fixed step makes a window run
    /// repeat exactly (the same frame shows the same moment, however fast the machine draws).
    /// </summary>
    public float FixedFrameTime { get; init; }

    public bool VSync { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>The smallest size the window can be dragged to; below it the screens' text gets too small to read.</summary>
    public int MinWidth { get; init; } = 360;

    public int MinHeight { get; init; } = 640;

    /// <summary>
    /// Smooths the edges of the 3D scene (4× multisampling) while it is drawn at full size. Off by default:
    /// without a graphics card (software GL) it costs about a third of the frame rate at every quality.
    /// </summary>
    public bool Antialiasing { get; init; }

    /// <summary>Draws every solid mesh part with a call of its own instead of merged and instanced batches (for comparing the two).</summary>
    public bool DrawEachMeshAlone { get; init; }

    /// <summary>A TrueType file for 3D labels; null looks for a bundled or system sans font and falls back to the built-in one.</summary>
    public string? FontPath { get; init; }
}
