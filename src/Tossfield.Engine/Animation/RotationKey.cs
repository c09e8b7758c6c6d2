namespace Tossfield.Engine;

/// <summary>A rotation key pose at a time of a clip.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value, KeyInterpolation Interpolation = KeyInterpolation.Smooth) : ITimedKey;
