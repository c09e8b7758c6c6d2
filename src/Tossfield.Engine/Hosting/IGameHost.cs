namespace Tossfield.Engine;

/// <summary>
/// What runs a world, with a window or without one: attach a world, step it a frame at a time, feed it
/// pointer and keys, and read what its screens show. The window host feeds the device's input and the
/// frame's measured time; the headless host feeds only what it is given and steps a fixed time.
/// </summary>
public interface IGameHost
{
    /// <summary>The world this host runs, or null before <see cref="Attach"/>.</summary>
    World? World { get; }

    /// <summary>Frames run since the world was attached.</summary>
    int FrameCount { get; }

    /// <summary>
    /// When set, called once per frame before the step to write that frame's pointer into the world's input
    /// (a built-in player), in place of the device or the fed pointer.
    /// </summary>
    Action<World>? PointerSource { get; set; }

    /// <summary>Makes <paramref name="world"/> the one this host runs.</summary>
    void Attach(World world);

    /// <summary>Runs one frame. False when the run should end (the world quit, or the host's own end).</summary>
    bool Frame();

    /// <summary>Holds the pointer at a screen point (pixels, origin bottom left), pressed or not, from the next frame on.</summary>
    void FeedPointer(Vector2 position, bool held);

    /// <summary>Holds a key down or lets it go from the next frame on.</summary>
    void FeedKey(Key key, bool held);

    /// <summary>Every text shown on screen right now, in scene order.</summary>
    List<string> VisibleTexts();
}
