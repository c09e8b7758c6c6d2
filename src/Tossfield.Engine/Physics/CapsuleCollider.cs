/*
 * Describes a capsule to the physics code as a world-space segment from A to B with a radius
 * around it. Setters store the dimensions and mark the shape stale, and the base class calls
 * BuildShape when the world shape is next read. Scale is applied there, separately along and
 * across the chosen axis.
 */
namespace Tossfield.Engine;

/// <summary>
/// A capsule along one of the object's own axes (<see cref="Direction"/>: 0 x, 1 y, 2 z): a cylinder of
/// <see cref="Radius"/> with half-sphere ends, <see cref="Height"/> long from end to end.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, MathF.Max(0f, value));
    }

    public float Height
    {
        get => _height;
        set => SetShape(ref _height, MathF.Max(0f, value));
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // Checked before storing, so a rejected value leaves the old direction and shape in
            // place.
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The capsule direction is 0 (x), 1 (y) or 2 (z).");
            }

            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShape(ref ColliderShape shape)
    {
        var t = Transform;
        var scale = Abs(t.LossyScale);
        float along, across;
        Vector3 axis;
        switch (_direction)
        {
            case 0:
                along = scale.X;
                // The cross-section stays round under uneven scale by taking the larger of the two
                // sideways factors.
                across = MathF.Max(scale.Y, scale.Z);
                axis = Vector3.UnitX;
                break;
            case 2:
                along = scale.Z;
                across = MathF.Max(scale.X, scale.Y);
                axis = Vector3.UnitZ;
                break;
            default:
                along = scale.Y;
                across = MathF.Max(scale.X, scale.Z);
                axis = Vector3.UnitY;
                break;
        }

        shape.Kind = ShapeKind.Capsule;
        shape.Center = t.TransformPoint(Center);
        shape.Rotation = t.Rotation;
        shape.Radius = _radius * across;
        // The end caps are part of the height: height 2 and radius 0.5 leave 0.5 each way. A
        // height under twice the radius gives 0, making the capsule a sphere.
        var half = MathF.Max(0f, _height * along * 0.5f - shape.Radius);
        var worldAxis = Vector3.Transform(axis, shape.Rotation);
        shape.A = shape.Center + worldAxis * half;
        shape.B = shape.Center - worldAxis * half;
        var r = new Vector3(shape.Radius);
        // A turned capsule may have either end lower on a given axis, hence the per-component
        // minimum and maximum before padding by the radius.
        shape.Min = Vector3.Min(shape.A, shape.B) - r;
        shape.Max = Vector3.Max(shape.A, shape.B) + r;
    }
}
