namespace Tossfield.Engine;

/// <summary>
/// A collider's shape in world space: a sphere (centre, radius), an oriented box (centre, rotation, half
/// extents) or a capsule (segment A-B, radius), with its axis-aligned bounds.
/// </summary>
internal struct ColliderShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
    public Vector3 A;
    public Vector3 B;
    public Vector3 Min;
    public Vector3 Max;

    public readonly bool BoundsOverlap(in ColliderShape other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>The lowest world y of the shape.</summary>
    public readonly float Bottom => Min.Y;
}
