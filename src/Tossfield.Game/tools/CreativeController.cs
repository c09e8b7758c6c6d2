using CpiTemplate;

namespace Game.Scripts;

/// <summary>
/// Dresses the level's surroundings with one of several presets (buildings or none, sea or none, fog colour,
/// building and sea materials, sky) when the scene starts; <see cref="ChangePreset"/> (bound to
/// <see cref="ChangePresetKey"/>) moves on to the next, and <see cref="FakeCursorKey"/> switches the fake cursor. A preset
/// also relights the whole scene (ambient light, sun, shadows), so the track, the characters and the props
/// change with the sky and the fog. A level sets its own sky, fog and light when it starts; once a tester has
/// picked a preset, the preset's are put back over them.
/// </summary>
public sealed class CreativeController : Behaviour
{
    public const string FogColorProperty = "Color_58E0201D";

    private static readonly int FogColorId = Material.PropertyToId(FogColorProperty);

    private readonly Action _levelStarted;
    private int _presetIndex;
    private bool _presetChosen;
    private bool _skyToRestore;

    public CreativeController()
    {
        _levelStarted = OnLevelStarted;
    }

    public List<CreativePreset> PresetList { get; } = new();

    public SceneObject? Sea { get; set; }

    public SceneObject? Buildings { get; set; }

    /// <summary>Every renderer below this object gets the building material.</summary>
    public SceneObject? InsideBuildings { get; set; }

    /// <summary>The ground under the buildings; its renderer's colour is the preset's ground tint.</summary>
    public SceneObject? BuildingsGround { get; set; }

    /// <summary>Materials that carry the fog colour in <see cref="FogColorProperty"/>.</summary>
    public Material[] FogMats { get; set; } = Array.Empty<Material>();

    public Renderer[] BuildingsRenderers { get; set; } = Array.Empty<Renderer>();

    public int StartPresetIndex { get; set; } = 1;

    public int PresetIndex => _presetIndex;

    /// <summary>The key that moves to the next preset; <see cref="Key.None"/> for none.</summary>
    public Key ChangePresetKey { get; set; } = Key.F2;

    /// <summary>The fake cursor switched on and off with <see cref="FakeCursorKey"/>; it starts off.</summary>
    public FakeCursor? FakeCursor { get; set; }

    public Key FakeCursorKey { get; set; } = Key.F3;

    public CreativePreset? CurrentPreset => _presetIndex >= 0 && _presetIndex < PresetList.Count ? PresetList[_presetIndex] : null;

    public void ChangePreset()
    {
        if (PresetList.Count == 0)
        {
            return;
        }

        _presetIndex++;
        if (_presetIndex >= PresetList.Count)
        {
            _presetIndex = 0;
        }

        _presetChosen = true;
        Apply(PresetList[_presetIndex]);
    }

    protected override void OnStarted()
    {
        _presetIndex = StartPresetIndex;
        if (CurrentPreset is { } preset)
        {
            Apply(preset);
        }
    }

    protected override void OnEnabled() => LevelBehaviour.Started += _levelStarted;

    protected override void OnDisabled() => LevelBehaviour.Started -= _levelStarted;

    protected override void OnUpdate()
    {
        if (ChangePresetKey != Key.None && Input.WasKeyPressed(ChangePresetKey))
        {
            ChangePreset();
        }

        if (FakeCursor != null && FakeCursorKey != Key.None && Input.WasKeyPressed(FakeCursorKey))
        {
            FakeCursor.SceneObject.SetActive(!FakeCursor.SceneObject.ActiveSelf);
        }
    }

    // A level raises Started just before it sets its sky, so the preset's sky goes back at the end of the frame's updates.
    private void OnLevelStarted() => _skyToRestore = _presetChosen;

    protected override void OnLateUpdate()
    {
        if (_skyToRestore && CurrentPreset is { } preset)
        {
            ApplyLight(preset);
        }

        _skyToRestore = false;
    }

    private void Apply(CreativePreset preset)
    {
        if (Buildings != null)
        {
            Buildings.SetActive(preset.HasBuildings);
            if (preset.HasBuildings)
            {
                if (InsideBuildings != null && preset.BuildingMaterial != null)
                {
                    var renderers = new List<Renderer>();
                    InsideBuildings.GetComponentsInChildren(renderers, true);
                    foreach (var renderer in renderers)
                    {
                        renderer.SharedMaterial = preset.BuildingMaterial;
                    }
                }

                var ground = BuildingsGround?.GetComponent<Renderer>();
                if (ground != null)
                {
                    ground.Material.Color = preset.BuildingsGroundColor;
                }
            }
        }

        if (Sea != null)
        {
            Sea.SetActive(preset.HasSea);
            if (preset.HasSea && preset.SeaMaterial != null && Sea.GetComponent<Renderer>() is { } seaRenderer)
            {
                seaRenderer.SharedMaterial = preset.SeaMaterial;
            }
        }

        foreach (var material in FogMats)
        {
            material.SetColor(FogColorId, preset.BuildingFogColor);
        }

        if (preset.BuildingMaterial != null)
        {
            foreach (var renderer in BuildingsRenderers)
            {
                renderer.SharedMaterial = preset.BuildingMaterial;
            }
        }

        if (_presetChosen)
        {
            ApplyLight(preset);
        }
        else
        {
            // The scene's first look: the level keeps its own light; only the sky and fog switch are the preset's.
            RenderSettings.Fog = preset.HasFog;
            RenderSettings.FogColor = preset.BuildingFogColor;
            RenderSettings.Skybox = preset.SkyboxMaterial;
        }
    }

    /// <summary>The scene-wide part of a preset: sky, fog and the light every lit surface is drawn with.</summary>
    private static void ApplyLight(CreativePreset preset)
    {
        RenderSettings.Fog = preset.HasFog;
        RenderSettings.FogColor = preset.BuildingFogColor;
        RenderSettings.Skybox = preset.SkyboxMaterial;
        RenderSettings.AmbientLight = preset.AmbientLight;
        RenderSettings.SunColor = preset.SunColor;
        RenderSettings.SunIntensity = preset.SunIntensity;
        RenderSettings.ShadowStrength = preset.ShadowStrength;
    }
}
