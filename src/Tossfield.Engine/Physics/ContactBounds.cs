namespace Tossfield.Engine;

/// <summary>A collider's world bounds as the contact sweep keeps them: two corners, nothing else.</summary>
internal readonly struct ContactBounds(Vector3 min, Vector3 max)
{
    public readonly Vector3 Min = min;
    public readonly Vector3 Max = max;

    /// <summary>The same test as the shapes' own bounds check, so no touching pair is missed.</summary>
    public bool Touches(Vector3 min, Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X &&
        Min.Y <= max.Y && Max.Y >= min.Y &&
        Min.Z <= max.Z && Max.Z >= min.Z;
}
