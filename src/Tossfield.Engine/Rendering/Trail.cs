namespace Tossfield.Engine;

/// <summary>
/// A ribbon left behind a moving object: points are dropped as it moves (at least
/// <see cref="MinVertexDistance"/> apart) and fade after <see cref="Time"/> seconds. Colour and width run
/// from the newest point (gradient start, <see cref="StartWidth"/>) to the oldest (gradient end,
/// <see cref="EndWidth"/>); while emitting, the ribbon reaches up to the object itself. Points live in a
/// fixed ring buffer; the oldest is dropped when it is full.
/// </summary>
public sealed class Trail : Behaviour, IRegistryEntry
{
    private int _registrySlot = -1;

    int IRegistryEntry.RegistrySlot
    {
        get => _registrySlot;
        set => _registrySlot = value;
    }

    private TrailPoint[] _points = new TrailPoint[64];
    private int _head;
    private int _count;

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 0.4f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; }

    public Gradient ColorGradient { get; set; } = new(Color.White, Color.White.WithAlpha(0f));

    /// <summary>Whether new points are dropped; existing ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    public bool Additive { get; set; }

    /// <summary>Size of the ring buffer. Changing it clears the trail.</summary>
    public int Capacity
    {
        get => _points.Length;
        set
        {
            if (FixedBuffer.Reallocate(ref _points, Math.Max(2, value)))
            {
                Clear();
            }
        }
    }

    public int PointCount => _count;

    /// <summary>The trail's clock: game time of the world.</summary>
    public float Now => (float)SceneObject.World.Clock.Time;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        var start = _head - _count;
        if (start < 0)
        {
            start += _points.Length;
        }

        return _points[(start + index) % _points.Length];
    }

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    /// <summary>Drops expired points and adds the current position when it moved far enough.</summary>
    public void Sample(Vector3 position, float now)
    {
        while (_count > 0 && now - GetPoint(0).Time >= Time)
        {
            _count--;
        }

        if (!Emitting)
        {
            return;
        }

        if (_count > 0)
        {
            var last = GetPoint(_count - 1);
            if (Vector3.DistanceSquared(last.Position, position) < MinVertexDistance * MinVertexDistance)
            {
                return;
            }
        }

        _points[_head] = new TrailPoint(position, now);
        _head = (_head + 1) % _points.Length;
        if (_count < _points.Length)
        {
            _count++;
        }
    }

    /// <summary>Starts empty each time it is switched on, so a reused object does not streak from where it was.</summary>
    protected internal override void OnEnabled()
    {
        Clear();
        RenderRegistry.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Remove(this);

    protected internal override void OnLateUpdate() => Sample(Transform.Position, Now);
}
