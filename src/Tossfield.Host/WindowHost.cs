using System.Numerics;
using Raylib_cs;
using Tossfield.Engine;

namespace Tossfield.Host;

/// <summary>
/// The game window. Each frame it feeds the pointer, touches and keys into the world's input, keeps the
/// world's screen size and DPI current, passes focus and minimise changes on, and steps the world; during
/// the world's render phase it draws the 3D scene, then the overlays (in the order added, in window
/// pixels with the origin at the top left), all inside one BeginDrawing/EndDrawing.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly HostOptions _options;
    private readonly List<Action> _overlays = new();
    private readonly Action _renderSystem;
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

    public WindowHost(HostOptions? options = null)
    {
        _options = options ?? new HostOptions();
        _renderSystem = DrawFrame;
    }

    /// <summary>Frames run since the window opened.</summary>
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

    /// <summary>True when a window can be opened here: always on Windows and macOS, on Linux when an X11 or Wayland display is set.</summary>
    public static bool DisplayAvailable() =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// When set, feeds the pointer of each frame in place of the mouse and touches (a built-in player): it is
    /// called once per frame and writes the world's input itself. Keys are still read from the keyboard.
    /// </summary>
    public Action<World>? PointerSource { get; set; }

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

    /// <summary>Opens the window (once).</summary>
    public void Open()
    {
        if (_open)
        {
            return;
        }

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
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }

        Raylib.SetWindowMinSize(Math.Min(_options.MinWidth, _options.Width), Math.Min(_options.MinHeight, _options.Height));
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_options.TargetFps);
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

        _world?.RemoveSystem(FramePhase.Render, _renderSystem);
        _world = null;
        _renderer?.Dispose();
        _renderer = null;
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

        if (PointerSource != null)
        {
            PointerSource(world);
        }
        else
        {
            FeedPointer(world);
        }

        var keys = KeyMap.AllKeys;
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (key != Key.None)
            {
                world.Input.SetKey(key, Raylib.IsKeyDown(KeyMap.ToRaylib(key)));
            }
        }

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

    private static void FeedPointer(World world)
    {
        var touches = Raylib.GetTouchPointCount();
        Vector2 pointer;
        bool held;
        if (touches > 0)
        {
            pointer = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            pointer = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }

        world.Input.BeginFrame(new Vector2(pointer.X, world.Screen.Height - pointer.Y), held, touches > 0 ? touches : -1);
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
