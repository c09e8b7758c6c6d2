namespace Tossfield.Engine;

/// <summary>
/// Runs a world without a window: every frame takes <see cref="FrameTime"/> seconds of simulated time, and
/// the world sees only the pointer and keys it is fed (or its <see cref="PointerSource"/>). A world made for
/// headless runs steps its web requests in lockstep (see <see cref="OffFrameWork"/>), so what this host
/// plays does not depend on how fast the machine is.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    private Vector2 _pointer;
    private bool _held;
    private float _frameTime;

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
    }

    public World? World { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Seconds of simulated time per frame.</summary>
    public float FrameTime
    {
        get => _frameTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A frame takes a positive, finite time.");
            }

            _frameTime = value;
        }
    }

    /// <summary>Frames after which <see cref="Frame"/> reports the end; 0 for no limit.</summary>
    public int MaxFrames { get; set; }

    public Action<World>? PointerSource { get; set; }

    /// <summary>The pointer fed last.</summary>
    public Vector2 Pointer => _pointer;

    public bool PointerHeld => _held;

    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        FrameCount = 0;
        _pointer = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.4f);
        _held = false;
    }

    public bool Frame()
    {
        var world = World ?? throw new InvalidOperationException("Attach a world first.");
        if (world.HasQuit)
        {
            return false;
        }

        if (PointerSource != null)
        {
            PointerSource(world);
        }
        else
        {
            world.Input.BeginFrame(_pointer, _held);
        }

        world.Step(_frameTime);
        FrameCount++;
        return !world.HasQuit && (MaxFrames <= 0 || FrameCount < MaxFrames);
    }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when the run ends first; returns the frames run.</summary>
    public int Frames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (!Frame())
            {
                return i + 1;
            }
        }

        return frames;
    }

    public void FeedPointer(Vector2 position, bool held)
    {
        _pointer = position;
        _held = held;
    }

    public void FeedKey(Key key, bool held) =>
        (World ?? throw new InvalidOperationException("Attach a world first.")).Input.SetKey(key, held);

    public List<string> VisibleTexts() => ScreenReading.VisibleTexts(World ?? throw new InvalidOperationException("Attach a world first."));
}
