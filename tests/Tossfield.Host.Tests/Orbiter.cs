using System.Numerics;
using Tossfield.Engine;

namespace Tossfield.Host.Tests;

/// <summary>Circles its object around a centre point so a trail has something to follow.</summary>
public sealed class Orbiter : Behaviour
{
    private float _angle;

    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 1.5f;

    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 240f;

    protected override void OnUpdate()
    {
        _angle += Speed * Time.DeltaTime;
        var (sin, cos) = MathF.SinCos(_angle * MathUtil.Deg2Rad);
        Transform.Position = Center + new Vector3(cos * Radius, sin * Radius * 0.6f, sin * Radius * 0.3f);
    }
}
