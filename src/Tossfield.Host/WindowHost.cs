using System.Numerics;
using Raylib_cs;
using Tossfield.Engine;
using Tossfield.Host.Input;

namespace Tossfield.Host;

/// <summary>
/// The game window. Each frame it feeds the pointer, keys and gamepad into the world's input as ordered
/// events (none lost, however short), keeps the world's screen size and DPI current, passes focus and
/// minimise changes on, applies the frame-rate target and render scale the game asks for, and steps the
/// world; during the world's render phase it draws the 3D scene, then the overlays (in the order added, in
/// window pixels with the origin at the top left), all inside one BeginDrawing/EndDrawing. F11 and
/// Alt+Enter toggle fullscreen; the window's size, position and fullscreen state are remembered.
/// </summary>
public sealed class WindowHost : IGameHost, IDisposable
{
    private readonly HostOptions _options;
    private readonly List<Action> _overlays = new();
    private readonly Action _renderSystem;
    private WindowInput? _input;
    private WindowPlacement? _windowed;
    private int _appliedFrameRate = int.MinValue;
    private int _appliedRequestedWidth;
    private int _appliedScaleWidth;
    private SceneRenderer? _renderer;
    private World? _world;
    private bool _open;
    private bool _everFocused;
    private bool _focused;
    private bool _minimized;
    private bool _paused;
    private bool _drewThisFrame;
    private bool _captureRequested;
    private int _frames;
    private bool _pointerFed;
    private Vector2 _fedPointer;
    private bool _fedHeld;
    private readonly bool[] _fedKeys = new bool[(int)Enum.GetValues<Key>().Max() + 1];

    public WindowHost(HostOptions? options = null)
    {
        _options = options ?? new HostOptions();
        _renderSystem = DrawFrame;
    }

    /// <summary>Frames run since the window opened or a world was attached (the frame limit counts these).</summary>
    public int FrameCount => _frames;

    public bool IsOpen => _open;

    /// <summary>The world this window feeds and draws.</summary>
    public World? World => _world;

    /// <summary>The picture taken by the last requested capture, or at the end of a run with a screenshot path.</summary>
    public HostImage? LastCapture { get; private set; }

    /// <summary>True when the screenshot asked for in the options could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Meshes uploaded to the graphics card so far.</summary>
    public int UploadedMeshCount => _renderer?.UploadedMeshCount ?? 0;

    /// <summary>Mesh parts drawn in the last frame; parts outside the camera's view are skipped.</summary>
    public int DrawnMeshCount => _renderer?.DrawnMeshCount ?? 0;

    /// <summary>Triangles of the solid mesh parts drawn in the last frame (far round parts count their coarse stand-ins).</summary>
    public long DrawnTriangleCount => _renderer?.DrawnTriangleCount ?? 0;

    /// <summary>Draw calls the 3D scene took in the last frame.</summary>
    public int DrawCallCount => _renderer?.DrawCallCount ?? 0;

    /// <summary>Every solid mesh part drawn with a call of its own (the plain path, for comparison); starts as <see cref="HostOptions.DrawEachMeshAlone"/>.</summary>
    public bool DrawEachMeshAlone
    {
        get => _renderer?.DrawEachMeshAlone ?? _options.DrawEachMeshAlone;
        set
        {
            if (_renderer != null)
            {
                _renderer.DrawEachMeshAlone = value;
            }
        }
    }

    /// <summary>Size in pixels of the 3D picture drawn in the last frame (the window's size times the render scale).</summary>
    public (int Width, int Height) RenderTargetSize => _renderer?.SceneSize ?? (0, 0);

    /// <summary>True when a window can be opened here (see <see cref="DisplayCheck"/>).</summary>
    public static bool DisplayAvailable() => DisplayCheck.Problem() == null;

    /// <summary>Why the remembered window placement could not be used, or null.</summary>
    public string? PlacementProblem { get; private set; }

    /// <summary>True while the window covers its monitor (F11 or Alt+Enter).</summary>
    public bool IsFullscreen => _open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Frames per second the window is held to now (0 for as fast as it can).</summary>
    public int FrameRateTarget => _appliedFrameRate == int.MinValue ? _options.TargetFps : _appliedFrameRate;

    /// <summary>When set, read in place of the first gamepad each frame (tests inject a pad this way).</summary>
    public Func<GamepadState>? GamepadSource
    {
        get => _input?.GamepadSource;
        set
        {
            if (_input == null)
            {
                throw new InvalidOperationException("Open the window first.");
            }

            _input.GamepadSource = value;
        }
    }

    /// <summary>True when clicks are read from the X server's raw events (none shorter than a frame is lost).</summary>
    public bool ReadsRawClicks => _input?.ReadsRawClicks ?? false;

    /// <summary>
    /// When set, feeds the pointer of each frame in place of the mouse and touches (a built-in player): it is
    /// called once per frame and writes the world's input itself. Keys are still read from the keyboard.
    /// </summary>
    public Action<World>? PointerSource { get; set; }

    /// <summary>Holds the pointer at a screen point (origin bottom left) in place of the mouse and touches, from the next frame on.</summary>
    public void FeedPointer(Vector2 position, bool held)
    {
        _pointerFed = true;
        _fedPointer = position;
        _fedHeld = held;
    }

    /// <summary>Gives the mouse and touches back the pointer after <see cref="FeedPointer"/>.</summary>
    public void ReleaseFedPointer() => _pointerFed = false;

    /// <summary>Holds a key down (as if pressed on the keyboard) or lets it go, from the next frame on.</summary>
    public void FeedKey(Key key, bool held)
    {
        var index = (int)key;
        if (index >= 0 && index < _fedKeys.Length)
        {
            _fedKeys[index] = held;
        }
    }

    public List<string> VisibleTexts() => ScreenReading.VisibleTexts(_world ?? throw new InvalidOperationException("Attach a world first."));

    /// <summary>Adds a layer drawn after the 3D scene each frame, in window pixels (origin top left).</summary>
    public void AddOverlay(Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        _overlays.Add(draw);
    }

    public void RemoveOverlay(Action draw) => _overlays.Remove(draw);

    /// <summary>
    /// Opens the window and runs <paramref name="world"/> until the window closes or the frame limit is reached,
    /// then tells the world the program quits. Returns 0, or 1 when the requested screenshot could not be saved.
    /// </summary>
    public int Run(World world)
    {
        Open();
        Attach(world);
        while (Frame())
        {
        }

        world.NotifyQuit();
        Close();
        return ScreenshotFailed ? 1 : 0;
    }

    /// <summary>Opens the window (once); a <see cref="WindowUnavailableException"/> says why when it cannot be opened.</summary>
    public void Open()
    {
        if (_open)
        {
            return;
        }

        var remembered = LoadPlacement();
        var width = _options.SizeGiven || remembered == null ? _options.Width : remembered.Width;
        var height = _options.SizeGiven || remembered == null ? _options.Height : remembered.Height;

        var flags = ConfigFlags.HighDpiWindow;
        if (_options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (_options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (_options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("TOSSFIELD_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);

        // Asked right before opening, with the connection held until the window has its own: when the window
        // library cannot reach the display it goes on into its GL set-up regardless and crashes the process,
        // and an X server left without clients (as when the last window just closed) resets and refuses
        // connections for a moment.
        using (var held = DisplayCheck.Hold(out var problem))
        {
            if (problem != null)
            {
                throw new WindowUnavailableException(problem);
            }

            Raylib.InitWindow(width, height, _options.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("the window or its OpenGL context could not be created on this display");
        }

        Raylib.SetWindowMinSize(Math.Min(_options.MinWidth, width), Math.Min(_options.MinHeight, height));
        Raylib.SetExitKey(KeyboardKey.Null);
        _appliedFrameRate = int.MinValue;
        ApplyFrameRate();
        if (remembered != null)
        {
            PlaceRemembered(remembered, width, height);
        }

        _input = new WindowInput { FedKeys = _fedKeys };
        _renderer = new SceneRenderer(_options.FontPath) { DrawEachMeshAlone = _options.DrawEachMeshAlone };
        if (!_renderer.ShaderReady)
        {
            EngineLog.Warning("The surface shader did not compile; the scene will look flat.");
        }

        _open = true;
        _frames = 0;
    }

    /// <summary>Makes <paramref name="world"/> the one this window feeds and draws.</summary>
    public void Attach(World world)
    {
        if (_world == world)
        {
            return;
        }

        _world?.RemoveSystem(FramePhase.Render, _renderSystem);
        _world = world;
        world.AddSystem(FramePhase.Render, _renderSystem);
        _frames = 0;
        _everFocused = false;
        _minimized = false;
        _paused = false;
    }

    /// <summary>Asks for a picture of the window at the end of the next frame (see <see cref="LastCapture"/>).</summary>
    public void RequestCapture() => _captureRequested = true;

    /// <summary>Runs one frame. False when the window was asked to close, the world quit, or the frame limit is reached.</summary>
    public bool Frame()
    {
        if (!_open || _world == null)
        {
            throw new InvalidOperationException("Open the window and attach a world first.");
        }

        var world = _world;
        // The window may run on another thread than the one that built the world.
        world.MakeCurrent();
        if (Raylib.WindowShouldClose() || world.HasQuit)
        {
            return false;
        }

        var last = _options.MaxFrames > 0 && _frames + 1 >= _options.MaxFrames;
        if (last && _options.ScreenshotPath != null)
        {
            _captureRequested = true;
        }

        FeedScreenAndInput(world);
        if (_input!.FullscreenToggleRequested)
        {
            ToggleFullscreen();
        }

        ApplyFrameRate();
        ApplyRenderScale(world);
        NotifyLifecycle(world);
        _drewThisFrame = false;
        world.Step(_options.FixedFrameTime > 0f ? _options.FixedFrameTime : Raylib.GetFrameTime());
        if (!_drewThisFrame)
        {
            DrawFrame();
        }

        _frames++;
        if (last && _options.ScreenshotPath != null && LastCapture != null)
        {
            ScreenshotFailed = !SaveCapture(_options.ScreenshotPath);
        }

        return !last && !world.HasQuit;
    }

    /// <summary>Closes the window; the world is left as it is.</summary>
    public void Close()
    {
        if (!_open)
        {
            return;
        }

        SavePlacement();
        _world?.RemoveSystem(FramePhase.Render, _renderSystem);
        _world = null;
        _renderer?.Dispose();
        _renderer = null;
        _input?.Dispose();
        _input = null;
        Raylib.CloseWindow();
        _open = false;
    }

    public void Dispose() => Close();

    private void FeedScreenAndInput(World world)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0)
        {
            world.Screen.SetSize(width, height);
        }

        world.Screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X;

        var driven = PointerSource != null || _pointerFed;
        if (PointerSource != null)
        {
            PointerSource(world);
        }
        else if (_pointerFed)
        {
            world.Input.BeginFrame(_fedPointer, _fedHeld);
        }

        _input!.Feed(world, pointerDriven: driven);

        var cursorShown = !Raylib.IsCursorHidden();
        if (world.Input.CursorVisible != cursorShown)
        {
            if (world.Input.CursorVisible)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }
        }
    }

    /// <summary>Switches between a window and a borderless window covering the monitor; the windowed size and place come back after.</summary>
    public void ToggleFullscreen()
    {
        if (!_open)
        {
            return;
        }

        if (!IsFullscreen)
        {
            _windowed = CurrentWindowed();
        }

        Raylib.ToggleBorderlessWindowed();
    }

    // The quality tuning's frame-rate target (the desktop draws without waiting for the vertical blank, so
    // the target is what holds the pace); none asked for keeps the host's own.
    private void ApplyFrameRate()
    {
        var asked = Engine.World.HasCurrent ? PlatformServices.Display.TargetFrameRate : 0;
        var target = asked > 0 ? asked : _options.TargetFps;
        if (target == _appliedFrameRate)
        {
            return;
        }

        _appliedFrameRate = target;
        Raylib.SetTargetFPS(target);
    }

    // A smaller resolution asked for by the quality tuning shrinks the 3D picture, which is stretched over
    // the window; the window itself keeps its size.
    private void ApplyRenderScale(World world)
    {
        var requested = PlatformServices.Display.RequestedWidth;
        var width = Math.Max(1, world.Screen.Width);
        if (requested <= 0 || (requested == _appliedRequestedWidth && width == _appliedScaleWidth))
        {
            return;
        }

        _appliedRequestedWidth = requested;
        _appliedScaleWidth = width;
        RenderSettings.RenderScale = Math.Clamp(requested / (float)width, 0.25f, 1f);
    }

    private WindowPlacement? LoadPlacement()
    {
        if (_options.PlacementPath == null)
        {
            return null;
        }

        var placement = WindowPlacement.Load(_options.PlacementPath, out var problem);
        PlacementProblem = problem;
        if (problem != null)
        {
            EngineLog.Warning(problem);
        }

        return placement;
    }

    private void PlaceRemembered(WindowPlacement remembered, int width, int height)
    {
        var monitors = new List<(int X, int Y, int Width, int Height)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        var placed = (remembered with { Width = width, Height = height }).OnScreen(monitors);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        if (remembered.Fullscreen && !_options.SizeGiven)
        {
            _windowed = placed with { Fullscreen = false };
            Raylib.ToggleBorderlessWindowed();
        }
    }

    private WindowPlacement CurrentWindowed()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, false);
    }

    private void SavePlacement()
    {
        if (_options.PlacementPath == null)
        {
            return;
        }

        var fullscreen = IsFullscreen;
        var placement = fullscreen && _windowed != null ? _windowed with { Fullscreen = true } : CurrentWindowed();
        if (!placement.Save(_options.PlacementPath))
        {
            EngineLog.Warning("Could not remember the window's place in " + _options.PlacementPath);
        }
    }

    private void NotifyLifecycle(World world)
    {
        // Some desktops never give a fresh window focus; only report focus changes once it had it.
        var focused = Raylib.IsWindowFocused();
        if (focused && !_everFocused)
        {
            _everFocused = true;
            _focused = true;
        }
        else if (_everFocused && focused != _focused)
        {
            _focused = focused;
            world.NotifyFocus(focused);
        }

        // A desktop window that loses focus is as good as sent to the background: the game pauses (and saves) too.
        var minimized = Raylib.IsWindowMinimized();
        var paused = minimized || (_everFocused && !_focused);
        _minimized = minimized;
        if (paused != _paused)
        {
            _paused = paused;
            world.NotifyPause(paused);
        }
    }

    private void DrawFrame()
    {
        if (_drewThisFrame || _renderer == null)
        {
            return;
        }

        _drewThisFrame = true;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();

        // At full size the scene goes straight into the window (no extra full-screen copy, which costs a lot
        // on software GL); a lower quality draws it smaller off screen and stretches it over the window.
        var direct = RenderSettings.RenderScale >= 0.999f;
        if (!direct)
        {
            _renderer.Render(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (direct)
        {
            _renderer.RenderDirect(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        else
        {
            _renderer.Present(width, height);
        }

        for (var i = 0; i < _overlays.Count; i++)
        {
            try
            {
                _overlays[i]();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        if (_captureRequested)
        {
            _captureRequested = false;
            Rlgl.DrawRenderBatchActive();
            LastCapture = CaptureScreen();
        }

        Raylib.EndDrawing();
    }

    private static unsafe HostImage CaptureScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new HostImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Saves <see cref="LastCapture"/> as a PNG file; false (and a log line) when there is none or it cannot be written.</summary>
    public unsafe bool SaveCapture(string path)
    {
        var capture = LastCapture;
        if (capture == null)
        {
            EngineLog.Error("No picture of the window has been taken to save to " + path);
            return false;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        fixed (byte* data = capture.Rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = capture.Width,
                Height = capture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(image, path))
            {
                EngineLog.Error("Could not save the screenshot to " + path);
                return false;
            }
        }

        return true;
    }
}
