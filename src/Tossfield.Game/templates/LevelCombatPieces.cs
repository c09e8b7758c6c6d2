namespace Tossfield.Game.Content;

/// <summary>The level's fighting pieces: enemies, crates and the end zone, built by their templates.</summary>
public static class LevelCombatPieces
{
    /// <summary>An enemy of <paramref name="kind"/>; a <paramref name="health"/> above 0 replaces the kind's authored health.</summary>
    public static SceneObject BuildEnemy(Transform parent, string kind, Vector3 position, int health = 0)
    {
        var enemy = EnemyTemplates.Place(parent, kind, position);
        if (health > 0)
        {
            enemy.SetAuthoredHealth(health);
        }

        return enemy.SceneObject;
    }

    public static SceneObject BuildCrate(Transform parent, CrateData crate) =>
        CrateTemplate.Build(parent, new Vector3(crate.X, 0f, crate.Z), crate.Coins).Transform.Parent!.SceneObject;

    /// <summary>The row of numbered segments from the end of the track, with its trigger at the first segment.</summary>
    public static SceneObject BuildEndZone(Transform levelRoot, LevelData level)
    {
        var zone = level.EndZone;
        return EndZoneTemplate.Build(levelRoot, level.TrackLength, level.TrackHalfWidth, zone.SegmentCount, zone.SegmentLength, zone.Kinds).Transform.Parent!.SceneObject;
    }
}
