namespace Tossfield.Engine;

/// <summary>A named call at a time of a clip, with optional arguments for the receiver.</summary>
public readonly record struct AnimationEvent(float Time, string Name, float FloatArgument = 0f, int IntArgument = 0, string? StringArgument = null);
