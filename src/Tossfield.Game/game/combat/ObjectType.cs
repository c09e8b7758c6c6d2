namespace Game.Scripts;

/// <summary>The kinds of object the pool lends out.</summary>
public enum ObjectType
{
    Coin = 0,
    Projectile = 1,
}
