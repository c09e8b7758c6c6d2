namespace Tossfield.Engine;

/// <summary>
/// Scene-wide look: the sky material, linear distance fog, the ambient light, the sun, and the scale of the
/// 3D picture relative to the window (lower quality draws fewer pixels and scales them up).
/// </summary>
public static class RenderSettings
{
    private static readonly WorldSlot<State> Slot = new(static () => new State());

    /// <summary>The sky behind everything; null shows the camera's background colour.</summary>
    public static Material? Skybox
    {
        get => Slot.Current.Skybox;
        set => Slot.Current.Skybox = value;
    }

    public static bool Fog
    {
        get => Slot.Current.Fog;
        set => Slot.Current.Fog = value;
    }

    public static Color FogColor
    {
        get => Slot.Current.FogColor;
        set => Slot.Current.FogColor = value;
    }

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStartDistance
    {
        get => Slot.Current.FogStartDistance;
        set => Slot.Current.FogStartDistance = value;
    }

    /// <summary>Distance from the camera where fog fully covers the picture.</summary>
    public static float FogEndDistance
    {
        get => Slot.Current.FogEndDistance;
        set => Slot.Current.FogEndDistance = value;
    }

    /// <summary>Light that reaches every surface from every side.</summary>
    public static Color AmbientLight
    {
        get => Slot.Current.AmbientLight;
        set => Slot.Current.AmbientLight = value;
    }

    /// <summary>The direction the sunlight travels (towards the ground); always of unit length.</summary>
    public static Vector3 SunDirection
    {
        get => Slot.Current.SunDirection;
        set => Slot.Current.SunDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : new Vector3(0f, -1f, 0f);
    }

    public static Color SunColor
    {
        get => Slot.Current.SunColor;
        set => Slot.Current.SunColor = value;
    }

    public static float SunIntensity
    {
        get => Slot.Current.SunIntensity;
        set => Slot.Current.SunIntensity = value;
    }

    /// <summary>Height of the ground that soft object shadows are drawn on.</summary>
    public static float ShadowGroundHeight
    {
        get => Slot.Current.ShadowGroundHeight;
        set => Slot.Current.ShadowGroundHeight = value;
    }

    /// <summary>Darkness of the soft object shadows, 0 to 1.</summary>
    public static float ShadowStrength
    {
        get => Slot.Current.ShadowStrength;
        set => Slot.Current.ShadowStrength = value;
    }

    /// <summary>Size of the 3D picture relative to the window, 0.25 to 1.</summary>
    public static float RenderScale
    {
        get => Slot.Current.RenderScale;
        set => Slot.Current.RenderScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.25f, 1f);
    }

    private sealed class State
    {
        public Material? Skybox = Material.CreateSky(new Color(0.33f, 0.62f, 0.98f), new Color(0.86f, 0.93f, 1f));
        public bool Fog;
        public Color FogColor = new(0.86f, 0.93f, 1f);
        public float FogStartDistance = 30f;
        public float FogEndDistance = 120f;
        public Color AmbientLight = new(0.52f, 0.56f, 0.66f);
        public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
        public Color SunColor = new(1f, 0.96f, 0.88f);
        public float SunIntensity = 0.85f;
        public float ShadowGroundHeight;
        public float ShadowStrength = 0.35f;
        public float RenderScale = 1f;
    }
}
