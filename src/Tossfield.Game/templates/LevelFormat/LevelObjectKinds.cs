namespace Tossfield.Game.Content;

/// <summary>The enemy kinds a level file may name.</summary>
public static class LevelObjectKinds
{
    public const string BasicEnemy = "Basic";

    public const string BigEnemy = "Big";

    public static bool IsEnemyKind(string kind) => kind is BasicEnemy or BigEnemy;

    public static readonly string[] EnemyKinds = { BasicEnemy, BigEnemy };
}
