namespace Game.Scripts;

/// <summary>One look of the level's surroundings for promotional footage.</summary>
public sealed class CreativePreset
{
    /// <summary>A name for the tester; not used by the look.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The sky of the scene.</summary>
    public Material? SkyboxMaterial { get; set; }

    public Material? SeaMaterial { get; set; }

    public Material? BuildingMaterial { get; set; }

    /// <summary>Tint of the ground under the buildings.</summary>
    public Color BuildingsGroundColor { get; set; } = Color.White;

    /// <summary>Fog colour of the fog materials and of the scene.</summary>
    public Color BuildingFogColor { get; set; } = Color.White;

    public bool HasBuildings { get; set; }

    public bool HasSea { get; set; }

    public bool HasFog { get; set; }

    /// <summary>Light that reaches every surface from every side: track, characters, props and scenery alike.</summary>
    public Color AmbientLight { get; set; } = new(0.5f, 0.53f, 0.62f);

    /// <summary>Colour of the sun (or moon) light.</summary>
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public float SunIntensity { get; set; } = 0.66f;

    /// <summary>Darkness of the soft shadows under characters and props, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 0.42f;
}
