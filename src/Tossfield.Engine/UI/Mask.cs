namespace Tossfield.Engine;

/// <summary>Clips the maskable graphics below it to its own rectangle (its on-screen bounds).</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => RectTransform.Of(SceneObject);
}
