using System.Numerics;
using Tossfield.Engine;

namespace Game.Scripts;

/// <summary>
/// A soft dark spot on the ground under the character that tells how high it is: it lies on the track, on the
/// water under a hole or on the grass beside the track, whichever is below, and shrinks and fades as the
/// character rises. It falls as the shadow of a sun behind the camera would, a little ahead of the character by
/// <see cref="Lean"/> times its height, which keeps it in the picture when the character is high over water (the
/// camera looks ahead and down, so the surface straight below is under the bottom edge). It is not a child of
/// the character, so it stays on the surface whatever the jumps do; it hides once the character has dropped
/// below the surface. Two flat discs (a dark core inside a lighter rim) drawn blended; moving them allocates nothing.
/// </summary>
public sealed class HeightMarker : Behaviour
{
    /// <summary>Height (world units over the surface) at which the spot is at its smallest and faintest.</summary>
    public const float FullHeight = 5f;

    public const float GroundRadius = 0.55f;

    public const float HighRadius = 0.3f;

    /// <summary>How far ahead along the track the spot falls per unit of height (a sun about 24° behind the vertical).</summary>
    public const float Lean = 0.45f;

    private const float Lift = 0.03f;

    /// <summary>
    /// Lift over water: the water lies deep under the view, where the depth buffer cannot tell a disc a few
    /// hundredths above it from the water itself, so the spot would vanish into it.
    /// </summary>
    public const float WaterLift = 0.25f;

    private const float CoreShare = 0.62f;

    private static readonly Color Shade = new(0.05f, 0.06f, 0.1f);

    private float[] _gapStarts = Array.Empty<float>();
    private float[] _gapEnds = Array.Empty<float>();
    private Material? _rimMaterial;
    private Material? _coreMaterial;

    /// <summary>The character whose height is shown.</summary>
    public Transform? Target { get; set; }

    /// <summary>The rim disc (a flat disc of diameter 1 before scaling) and its core.</summary>
    public MeshRenderer? Rim { get; set; }

    public MeshRenderer? Core { get; set; }

    public float TrackHalfWidth { get; set; } = 2f;

    public float TrackTop { get; set; }

    public float GrassTop { get; set; } = -0.45f;

    public float WaterTop { get; set; } = -1.6f;

    /// <summary>Height of the surface the spot lies on now.</summary>
    public float Surface { get; private set; }

    /// <summary>Radius of the spot now.</summary>
    public float Radius { get; private set; }

    /// <summary>The holes of the track as (start z, end z) pairs.</summary>
    public void SetGaps(IReadOnlyList<(float StartZ, float EndZ)> gaps)
    {
        ArgumentNullException.ThrowIfNull(gaps);
        _gapStarts = new float[gaps.Count];
        _gapEnds = new float[gaps.Count];
        for (var i = 0; i < gaps.Count; i++)
        {
            _gapStarts[i] = gaps[i].StartZ;
            _gapEnds[i] = gaps[i].EndZ;
        }
    }

    /// <summary>The surface under the point (x, z): water over a hole, the track on it, grass beside it.</summary>
    public float SurfaceUnder(float x, float z)
    {
        for (var i = 0; i < _gapStarts.Length; i++)
        {
            if (z > _gapStarts[i] && z < _gapEnds[i])
            {
                return WaterTop;
            }
        }

        return MathF.Abs(x) <= TrackHalfWidth ? TrackTop : GrassTop;
    }

    protected override void OnEnabled()
    {
        _rimMaterial ??= OwnMaterial(Rim, "HeightMarkerRim");
        _coreMaterial ??= OwnMaterial(Core, "HeightMarkerCore");
        Follow();
    }

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        var target = Target;
        if (target == null || target.SceneObject.IsDestroyed)
        {
            return;
        }

        var p = target.Position;

        // Where the shadow falls depends on the height over the surface it falls on: look once under the
        // character, then once where that puts the spot.
        var surface = SurfaceUnder(p.X, p.Z);
        var z = p.Z + (Lean * MathF.Max(0f, p.Y - surface));
        surface = SurfaceUnder(p.X, z);
        var height = p.Y - surface;
        z = p.Z + (Lean * MathF.Max(0f, height));
        Surface = surface;
        var show = height > -0.2f;
        SetShown(Rim, show);
        SetShown(Core, show);
        if (!show)
        {
            return;
        }

        var t = Math.Clamp(height / FullHeight, 0f, 1f);
        var radius = GroundRadius + ((HighRadius - GroundRadius) * t);
        Radius = radius;
        var fade = 1f - (0.55f * t);
        Transform.Position = new Vector3(p.X, surface + (surface == WaterTop ? WaterLift : Lift), z);
        if (Rim != null)
        {
            Rim.Transform.LocalScale = new Vector3(radius * 2f, 0.004f, radius * 2f);
        }

        if (Core != null)
        {
            Core.Transform.LocalScale = new Vector3(radius * 2f * CoreShare, 0.004f, radius * 2f * CoreShare);
        }

        if (_rimMaterial != null)
        {
            _rimMaterial.Color = Shade.WithAlpha(0.22f * fade);
        }

        if (_coreMaterial != null)
        {
            _coreMaterial.Color = Shade.WithAlpha(0.3f * fade);
        }
    }

    private static void SetShown(MeshRenderer? renderer, bool shown)
    {
        if (renderer != null && renderer.Visible != shown)
        {
            renderer.Visible = shown;
        }
    }

    private static Material? OwnMaterial(MeshRenderer? renderer, string name)
    {
        if (renderer == null)
        {
            return null;
        }

        var material = new Material(name, Shade.WithAlpha(0.3f), ShadingModel.Unlit) { Transparent = true };
        renderer.SharedMaterials = new[] { material };
        return material;
    }
}
