namespace Tossfield.Engine;

/// <summary>The kind of a collider's shape.</summary>
internal enum ShapeKind
{
    Sphere,
    Box,
    Capsule,
}
