namespace Tossfield.Replay;

/// <summary>One frame of a recording: its real time step, the pointer and the held keys.</summary>
public readonly record struct RecordedFrame(float Dt, float PointerX, float PointerY, bool PointerHeld, ulong KeysHeld);
