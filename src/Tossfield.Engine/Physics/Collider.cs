namespace Tossfield.Engine;

/// <summary>
/// Base of every collider. A trigger collider reports first contacts to the behaviours on both objects;
/// a solid one takes part in ray casts and body contacts. Colliders belong to their object's
/// <see cref="SceneObject.Layer"/>, which ray casts filter by mask. The shape is placed by the
/// transform (position, rotation, scale) and the collider's centre offset in the object's own space.
/// The engine's shapes are <see cref="BoxCollider"/>, <see cref="SphereCollider"/> and
/// <see cref="CapsuleCollider"/>; a subclass made elsewhere takes part in physics only if it keeps the
/// base enable and disable calls, and then counts as a point at its transform.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;

    private int _shapeVersion = -1;
    private ColliderShape _shape;
    private Vector3 _center;
    private bool _isTrigger;
    private PhysicsWorld? _physics;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                TransformMoved();
            }
        }
    }

    /// <summary>Offset of the shape's centre from the object, in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The rigid body on this object or its nearest parent that has one, found when the collider is enabled.</summary>
    public RigidBody? AttachedBody { get; private set; }

    /// <summary>The layer ray casts filter by: the object's layer.</summary>
    public int Layer => SceneObject.Layer;

    internal int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>Where the physics world keeps this collider (its place in the collider list), or -1 while it takes no part.</summary>
    internal int PhysicsSlot { get; set; } = -1;

    /// <summary>True while the physics world has this collider on its list of shapes to look at again.</summary>
    internal bool MovedQueued { get; set; }

    /// <summary>The next collider placed by the same transform.</summary>
    internal Collider? NextOnTransform;

    /// <summary>Axis-aligned world bounds of the shape.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            ref readonly var s = ref WorldShape;
            return (s.Min, s.Max);
        }
    }

    internal ref readonly ColliderShape WorldShape
    {
        get
        {
            var version = Transform.Version;
            if (version != _shapeVersion)
            {
                BuildShape(ref _shape);
                _shapeVersion = version;
            }

            return ref _shape;
        }
    }

    /// <summary>Whether the shape contains the world point.</summary>
    public bool Contains(Vector3 point) => Geometry.Contains(WorldShape, point);

    /// <summary>The point of the shape closest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Geometry.ClosestPoint(WorldShape, point);

    internal virtual void BuildShape(ref ColliderShape shape)
    {
        var p = Transform.Position;
        shape.Kind = ShapeKind.Sphere;
        shape.Center = p;
        shape.Rotation = Transform.Rotation;
        shape.Radius = 0f;
        shape.Min = p;
        shape.Max = p;
    }

    /// <summary>Forces the world shape to be rebuilt after a size change.</summary>
    protected void ShapeChanged()
    {
        _shapeVersion = -1;
        TransformMoved();
    }

    /// <summary>The world shape may have changed (the transform or one above it moved, or the shape did): the physics world looks at it again before its next contacts.</summary>
    internal void TransformMoved()
    {
        if (!MovedQueued && _physics != null)
        {
            MovedQueued = true;
            _physics.QueueMoved(this);
        }
    }

    /// <summary>Stores a new size or offset of the shape and has the world shape rebuilt.</summary>
    protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    protected internal override void OnEnabled()
    {
        AttachTo(GetComponentInParent<RigidBody>());
        _shapeVersion = -1;
        var t = Transform;
        NextOnTransform = t.FirstCollider;
        t.FirstCollider = this;
        _physics = PhysicsWorld.Of(SceneObject.World);
        _physics.Add(this);
    }

    protected internal override void OnDisabled()
    {
        AttachTo(null);
        var t = Transform;
        if (t.FirstCollider == this)
        {
            t.FirstCollider = NextOnTransform;
        }
        else
        {
            for (var c = t.FirstCollider; c != null; c = c.NextOnTransform)
            {
                if (c.NextOnTransform == this)
                {
                    c.NextOnTransform = NextOnTransform;
                    break;
                }
            }
        }

        NextOnTransform = null;
        _physics?.Remove(this);
        _physics = null;
    }

    internal void AttachTo(RigidBody? body)
    {
        if (AttachedBody == body)
        {
            return;
        }

        AttachedBody?.DetachCollider(this);
        AttachedBody = body;
        body?.AttachCollider(this);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
