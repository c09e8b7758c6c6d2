namespace Tossfield.Game.Content;

/// <summary>The row of numbered end segments that starts where the track ends.</summary>
public sealed record EndZoneData(int SegmentCount = 20, float SegmentLength = 2f, IReadOnlyList<string>? EnemyKinds = null)
{
    /// <summary>The most segments a level file may give its end zone.</summary>
    public const int MaxSegmentCount = 100;

    public IReadOnlyList<string> Kinds => EnemyKinds ?? DefaultKinds;

    private static readonly string[] DefaultKinds = { LevelObjectKinds.BasicEnemy };
}
