/*
 * Places a sphere in world space from its local centre and radius, and gives it bounds for
 * BuildShape's caller.
 */
namespace Tossfield.Engine;

/// <summary>A sphere of <see cref="Radius"/> (scaled by the object's largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        // A negative radius is clamped, so -2 is stored as 0.
        set => SetShape(ref _radius, MathF.Max(0f, value));
    }

    internal override void BuildShape(ref ColliderShape shape)
    {
        var t = Transform;
        shape.Kind = ShapeKind.Sphere;
        shape.Center = t.TransformPoint(Center);
        shape.Rotation = t.Rotation;
        shape.Radius = _radius * MaxAbs(t.LossyScale);
        // The same extent on each axis, so rotation never changes the bounds.
        var r = new Vector3(shape.Radius);
        shape.Min = shape.Center - r;
        shape.Max = shape.Center + r;
    }
}
