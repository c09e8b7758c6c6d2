namespace Tossfield.Engine;

/// <summary>A position or scale key pose at a time of a clip.</summary>
public readonly record struct VectorKey(float Time, Vector3 Value, KeyInterpolation Interpolation = KeyInterpolation.Smooth) : ITimedKey;
