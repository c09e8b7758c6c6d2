namespace Tossfield.Host.Input;

/// <summary>What the first gamepad reports this frame: the left stick's sideways axis (-1 left .. 1 right), the d-pad's sideways buttons and the bottom face button (A).</summary>
public readonly record struct GamepadState(bool Connected, float StickX, bool PadLeft, bool PadRight, bool ButtonA)
{
    /// <summary>How far the stick must lean before it steers; a resting stick drifts a little.</summary>
    public const float DeadZone = 0.35f;

    public bool SteersLeft => Connected && (PadLeft || StickX <= -DeadZone);

    public bool SteersRight => Connected && (PadRight || StickX >= DeadZone);

    public bool Taps => Connected && ButtonA;
}
