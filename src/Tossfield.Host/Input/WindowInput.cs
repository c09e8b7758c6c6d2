using System.Numerics;
using Raylib_cs;
using Tossfield.Engine;

namespace Tossfield.Host.Input;

/// <summary>
/// Turns what the window library and the X server report into ordered press and release events for the
/// world: the left mouse button from the X server's raw events where there are any (the library's own state
/// misses a click shorter than a frame) and from the library's state elsewhere; keys from the library's
/// queue of pressed keys, a key that is already up again when the frame reads it giving a press and a
/// release; the first gamepad's stick and d-pad as the arrow keys and its A button as a tap. F11 and
/// Alt+Enter are the window's own (fullscreen) and do not reach the game.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private readonly InputEventQueue _queue = new();
    private readonly List<bool> _rawChanges = new(16);
    private readonly List<Key> _pressed = new(16);
    private readonly X11PointerButtons? _x11;
    private bool _mouseDown;
    private bool _padTap;

    public WindowInput()
    {
        _x11 = X11PointerButtons.TryOpen();
    }

    /// <summary>True when clicks come from the X server's raw events.</summary>
    public bool ReadsRawClicks => _x11 != null;

    /// <summary>When set, read in place of the first gamepad (tests inject a pad this way).</summary>
    public Func<GamepadState>? GamepadSource { get; set; }

    /// <summary>Set by <see cref="Feed"/> when F11 or Alt+Enter was pressed this frame.</summary>
    public bool FullscreenToggleRequested { get; private set; }

    /// <summary>Feeds this frame's input into <paramref name="world"/>; with <paramref name="pointerDriven"/> something else sets the pointer.</summary>
    /// <summary>Keys held down as if pressed on the keyboard, indexed by key (the host's fed keys), or null.</summary>
    public bool[]? FedKeys { get; set; }

    public void Feed(World world, bool pointerDriven)
    {
        var pad = GamepadSource?.Invoke() ?? ReadGamepad();
        if (!pointerDriven)
        {
            QueuePointer(pad);
        }

        QueueKeys(pad);
        if (pointerDriven)
        {
            _queue.ApplyKeys(world.Input);
        }
        else
        {
            var mouse = Raylib.GetMousePosition();
            _queue.ApplyFrame(world.Input, new Vector2(mouse.X, world.Screen.Height - mouse.Y));
            world.Input.AddWheel(Raylib.GetMouseWheelMove());
        }
    }

    public void Dispose() => _x11?.Dispose();

    private void QueuePointer(GamepadState pad)
    {
        if (_x11 != null)
        {
            _rawChanges.Clear();
            _x11.Drain(_rawChanges);
            for (var i = 0; i < _rawChanges.Count; i++)
            {
                var down = _rawChanges[i];

                // A press elsewhere on the desktop is not ours; its release is dropped by the queue.
                if (down && !Raylib.IsCursorOnScreen())
                {
                    continue;
                }

                _mouseDown = down;
                _queue.Pointer(_mouseDown || _padTap);
            }
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_mouseDown)
            {
                _mouseDown = true;
                _queue.Pointer(true);
            }

            var down = Raylib.IsMouseButtonDown(MouseButton.Left);
            _mouseDown = down;
            _queue.Pointer(_mouseDown || _padTap);
        }

        _padTap = pad.Taps;
        _queue.Pointer(_mouseDown || _padTap);
    }

    private void QueueKeys(GamepadState pad)
    {
        FullscreenToggleRequested = false;
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        _pressed.Clear();
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var raylibKey = (KeyboardKey)code;

            // Alt pressed earlier in the same frame counts as held, even if it is already up again.
            alt |= raylibKey is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (raylibKey == KeyboardKey.F11 || (alt && (raylibKey == KeyboardKey.Enter || raylibKey == KeyboardKey.KpEnter)))
            {
                FullscreenToggleRequested = true;
                continue;
            }

            var key = KeyMap.FromRaylib(raylibKey);
            if (key != Key.None)
            {
                // Pressed again while we still think it is down: it was let go in between.
                if (_queue.IsKeyDownAfterQueue(key))
                {
                    _queue.KeyChange(key, false);
                }

                _queue.KeyChange(key, true);
            }
        }

        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i];
            if (key == Key.None || (alt && key == Key.Enter))
            {
                continue;
            }

            var fed = FedKeys;
            var down = Raylib.IsKeyDown(KeyMap.ToRaylib(key)) || (fed != null && (int)key < fed.Length && fed[(int)key]);
            if (key == Key.Left)
            {
                down |= pad.SteersLeft;
            }
            else if (key == Key.Right)
            {
                down |= pad.SteersRight;
            }

            _queue.KeyChange(key, down);
        }
    }

    private static GamepadState ReadGamepad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return default;
        }

        return new GamepadState(
            true,
            Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
            Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft),
            Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
            Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
    }
}
