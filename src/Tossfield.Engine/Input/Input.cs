/*
 * Forwards each member to the InputState of World.Current and stores nothing itself, so answers
 * change with the current world. Pressed and released values are edges that last until that
 * state's next BeginFrame, though ConsumePress can drop a key press earlier.
 */
namespace Tossfield.Engine;

/// <summary>Shortcut to the current world's input.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    public static Vector2 PointerPosition => State.PointerPosition;

    public static bool PointerHeld => State.PointerHeld;

    public static bool PointerPressed => State.PointerPressedThisFrame;

    public static bool PointerReleased => State.PointerReleasedThisFrame;

    public static int TouchCount => State.TouchCount;

    public static float WheelDelta => State.WheelDelta;

    /// <summary>
    /// A change reaches TouchCount at the next BeginFrame, which caps it at 1 when this is off.
    /// </summary>
    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    public static bool CursorVisible
    {
        get => State.CursorVisible;
        set => State.CursorVisible = value;
    }

    public static bool IsKeyHeld(Key key) => State.IsKeyHeld(key);

    public static bool WasKeyPressed(Key key) => State.WasKeyPressed(key);

    public static bool WasKeyReleased(Key key) => State.WasKeyReleased(key);
}
