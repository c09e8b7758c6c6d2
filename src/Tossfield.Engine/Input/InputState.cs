namespace Tossfield.Engine;

/// <summary>
/// What the player's hands do this frame: the pointer (mouse or first touch) in screen pixels with the
/// origin at the bottom left and y up, its button, the number of touches, and the keyboard. The host (or
/// a test, or the replay) writes it once per frame before the world steps.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 64;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private bool _pointerHeld;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld => _pointerHeld;

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Touches on the screen; the mouse counts as one while its button is held.</summary>
    public int TouchCount { get; private set; }

    /// <summary>Whether more than one touch is reported; the game switches it off.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Notches the mouse wheel turned this frame (positive away from the player).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Whether the system mouse pointer is shown.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Starts a frame: sets the pointer and clears last frame's edges.</summary>
    public void BeginFrame(Vector2 pointerPosition, bool pointerHeld, int touchCount = -1)
    {
        PointerPressedThisFrame = pointerHeld && !_pointerHeld;
        PointerReleasedThisFrame = !pointerHeld && _pointerHeld;
        _pointerHeld = pointerHeld;
        PointerPosition = pointerPosition;
        var touches = touchCount >= 0 ? touchCount : pointerHeld ? 1 : 0;
        TouchCount = MultiTouchEnabled ? touches : Math.Min(touches, 1);
        WheelDelta = 0f;
        Array.Clear(_pressed);
        Array.Clear(_released);
    }

    /// <summary>Adds wheel turns to this frame's <see cref="WheelDelta"/>.</summary>
    public void AddWheel(float notches) => WheelDelta += notches;

    /// <summary>Sets a key's state for this frame, recording press and release edges.</summary>
    public void SetKey(Key key, bool held)
    {
        var i = (int)key;
        if (held && !_held[i])
        {
            _pressed[i] = true;
        }
        else if (!held && _held[i])
        {
            _released[i] = true;
        }

        _held[i] = held;
    }

    /// <summary>Forgets this frame's press of a key, so readers later in the frame do not act on it too.</summary>
    public void ConsumePress(Key key) => _pressed[(int)key] = false;

    public bool IsKeyHeld(Key key) => _held[(int)key];

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public bool WasKeyReleased(Key key) => _released[(int)key];

    internal void Clear()
    {
        Array.Clear(_held);
        Array.Clear(_pressed);
        Array.Clear(_released);
        _pointerHeld = false;
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        TouchCount = 0;
        WheelDelta = 0f;
    }
}
