namespace Game.Scripts;

/// <summary>The material sets of an enemy's body.</summary>
public enum EnemyMatStates
{
    Alive = 0,
    Scared = 1,
    Dead = 2,
}
