namespace Tossfield.Engine;

/// <summary>Where particles are born and which way they set off.</summary>
public enum ParticleShape
{
    /// <summary>At the effect's position, in any direction.</summary>
    Sphere = 0,

    /// <summary>Inside a sphere of the shape radius, moving outwards.</summary>
    SphereVolume = 1,

    /// <summary>In the upper half, moving outwards and up.</summary>
    Hemisphere = 2,

    /// <summary>Along the effect's forward axis within the shape angle.</summary>
    Cone = 3,

    /// <summary>Anywhere in a box of the shape size, moving along the effect's up axis.</summary>
    Box = 4,
}
