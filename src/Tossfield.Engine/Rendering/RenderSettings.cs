using System.Numerics;

namespace Tossfield.Engine;

/// <summary>
/// Scene-wide look: the sky material, linear distance fog, the ambient light, the sun, and the scale of the
/// 3D picture relative to the window (lower quality draws fewer pixels and scales them up).
/// </summary>
public static class RenderSettings
{
    private static Vector3 _sunDirection;
    private static float _renderScale;

    static RenderSettings()
    {
        Reset();
        StaticReset.Register(Reset);
    }

    /// <summary>The sky behind everything; null shows the camera's background colour.</summary>
    public static Material? Skybox { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; }

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStartDistance { get; set; }

    /// <summary>Distance from the camera where fog fully covers the picture.</summary>
    public static float FogEndDistance { get; set; }

    /// <summary>Light that reaches every surface from every side.</summary>
    public static Color AmbientLight { get; set; }

    /// <summary>The direction the sunlight travels (towards the ground); always of unit length.</summary>
    public static Vector3 SunDirection
    {
        get => _sunDirection;
        set => _sunDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : new Vector3(0f, -1f, 0f);
    }

    public static Color SunColor { get; set; }

    public static float SunIntensity { get; set; }

    /// <summary>Height of the ground that soft object shadows are drawn on.</summary>
    public static float ShadowGroundHeight { get; set; }

    /// <summary>Darkness of the soft object shadows, 0 to 1.</summary>
    public static float ShadowStrength { get; set; }

    /// <summary>Size of the 3D picture relative to the window, 0.25 to 1.</summary>
    public static float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.25f, 1f);
    }

    private static void Reset()
    {
        Skybox = Material.CreateSky(new Color(0.33f, 0.62f, 0.98f), new Color(0.86f, 0.93f, 1f));
        Fog = false;
        FogColor = new Color(0.86f, 0.93f, 1f);
        FogStartDistance = 30f;
        FogEndDistance = 120f;
        AmbientLight = new Color(0.52f, 0.56f, 0.66f);
        SunDirection = new Vector3(-0.35f, -1f, 0.55f);
        SunColor = new Color(1f, 0.96f, 0.88f);
        SunIntensity = 0.85f;
        ShadowGroundHeight = 0f;
        ShadowStrength = 0.35f;
        RenderScale = 1f;
    }
}
