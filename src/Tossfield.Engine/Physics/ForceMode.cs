namespace Tossfield.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over one fixed step: changes velocity by force × step ÷ mass.</summary>
    Force = 0,

    /// <summary>An instant push: changes velocity by impulse ÷ mass.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>An acceleration over one fixed step, whatever the mass.</summary>
    Acceleration = 3,
}
