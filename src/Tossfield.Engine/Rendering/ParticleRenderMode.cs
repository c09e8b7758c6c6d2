namespace Tossfield.Engine;

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A round dot with a soft edge, facing the camera.</summary>
    SoftDisc = 0,

    /// <summary>A flat square facing the camera, spinning with the particle (confetti).</summary>
    Square = 1,
}
