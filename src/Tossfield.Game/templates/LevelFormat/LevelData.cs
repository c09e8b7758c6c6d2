namespace Tossfield.Game.Content;

/// <summary>
/// One level as read from its data file. Distances are world units along the track: z runs from the
/// start line (0) to the end zone (<see cref="TrackLength"/>), x is sideways with 0 on the centre line.
/// </summary>
public sealed class LevelData
{
    /// <summary>The level's name: the file name without extension, and the suffix of its template path.</summary>
    public required string Name { get; init; }

    public required string SourceFile { get; init; }

    public int FormatVersion { get; init; } = LevelFileReader.CurrentFormatVersion;

    public float TrackLength { get; init; }

    /// <summary>Half the track's width; the character steers within ±this.</summary>
    public float TrackHalfWidth { get; init; } = 2f;

    public static readonly Color DefaultSkyColor = new(0.55f, 0.78f, 0.95f);

    public static readonly Color DefaultGroundColor = new(0.5f, 0.54f, 0.62f);

    public Color SkyColor { get; init; } = DefaultSkyColor;

    public Color GroundColor { get; init; } = DefaultGroundColor;

    public IReadOnlyList<TrampolineData> Trampolines { get; init; } = Array.Empty<TrampolineData>();

    public IReadOnlyList<WallData> Walls { get; init; } = Array.Empty<WallData>();

    public IReadOnlyList<GapData> Gaps { get; init; } = Array.Empty<GapData>();

    public IReadOnlyList<EnemyData> Enemies { get; init; } = Array.Empty<EnemyData>();

    public IReadOnlyList<EnemyGroupData> EnemyGroups { get; init; } = Array.Empty<EnemyGroupData>();

    public IReadOnlyList<CrateData> Crates { get; init; } = Array.Empty<CrateData>();

    public EndZoneData EndZone { get; init; } = new();

    /// <summary>True when <paramref name="z"/> lies over one of the level's gaps.</summary>
    public bool IsOverGap(float z)
    {
        for (var i = 0; i < Gaps.Count; i++)
        {
            if (z > Gaps[i].StartZ && z < Gaps[i].EndZ)
            {
                return true;
            }
        }

        return false;
    }

    internal static Vector3 DefaultFallPoint(float startZ) => new(0f, -3f, startZ + 3f);
}
