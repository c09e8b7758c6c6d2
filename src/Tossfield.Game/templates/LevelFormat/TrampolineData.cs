namespace Tossfield.Game.Content;

/// <summary>
/// A trampoline pad at <see cref="Z"/>, centred on <see cref="X"/> and <see cref="Width"/> wide, that throws
/// the character to <see cref="Landing"/>. A pad narrower than the track must be steered onto.
/// </summary>
public sealed record TrampolineData(float Z, float X, float Width, Vector3 Landing);
