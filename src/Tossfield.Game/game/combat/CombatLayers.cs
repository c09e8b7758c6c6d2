namespace Game.Scripts;

/// <summary>Physics layers of the fighting pieces.</summary>
public static class CombatLayers
{
    /// <summary>Where everything starts, and where the parts of an enemy about to die are moved.</summary>
    public const int Default = 0;

    /// <summary>The enemies' body-part colliders, seen by the knives' aiming ray.</summary>
    public const int EnemyBody = 9;

    public const int EnemyBodyMask = 1 << EnemyBody;
}
