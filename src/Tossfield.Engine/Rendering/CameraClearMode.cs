namespace Tossfield.Engine;

/// <summary>What a camera shows behind the scene.</summary>
public enum CameraClearMode
{
    /// <summary>The sky material of <see cref="RenderSettings.Skybox"/>.</summary>
    Sky = 0,

    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor = 1,
}
