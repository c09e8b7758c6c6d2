namespace Tossfield.Engine;

/// <summary>A colour at a point of a gradient, 0 to 1.</summary>
public readonly record struct GradientKey(float Time, Color Color);
