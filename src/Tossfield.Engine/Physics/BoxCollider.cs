/*
 * Describes an oriented box to the physics code; the base class calls BuildShape when the
 * transform's version has changed or a setter has marked the shape stale.
 */
namespace Tossfield.Engine;

/// <summary>A box of <see cref="Size"/> in the object's own space, turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, Abs(value));
    }

    internal override void BuildShape(ref ColliderShape shape)
    {
        var t = Transform;
        shape.Kind = ShapeKind.Box;
        shape.Center = t.TransformPoint(Center);
        shape.Rotation = t.Rotation;
        shape.HalfExtents = _size * 0.5f * Abs(t.LossyScale);
        var m = Matrix4x4.CreateFromQuaternion(shape.Rotation);
        var h = shape.HalfExtents;
        // Each matrix row is a box axis in world space, so summing absolute contributions gives
        // the tightest upright bounds: a unit half-extent cube turned 45 degrees about z reaches
        // 1.414 along x.
        var extent = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        shape.Min = shape.Center - extent;
        shape.Max = shape.Center + extent;
    }
}
