namespace Tossfield.Game.Content;

/// <summary>
/// Sets the scene's fog and light for the level it sits on, when the level is switched on: a light fog
/// in the sky's horizon colour that swallows the far end of the track, and a sun that keeps the colours
/// saturated instead of washing them out.
/// </summary>
public sealed class LevelAtmosphere : Behaviour
{
    public Color FogColor { get; set; } = Color.White;

    public float FogStart { get; set; } = 38f;

    public float FogEnd { get; set; } = 105f;

    protected override void OnEnabled()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        RenderSettings.AmbientLight = new Color(0.5f, 0.53f, 0.62f);
        RenderSettings.SunColor = new Color(1f, 0.96f, 0.88f);
        RenderSettings.SunIntensity = 0.66f;
        RenderSettings.ShadowStrength = 0.42f;
    }
}
