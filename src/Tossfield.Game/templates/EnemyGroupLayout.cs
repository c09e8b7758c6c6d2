/*
 * Computes one spot per group member for the chosen formation, then pulls the spots sideways until
 * they fit the half width.
 */
namespace Tossfield.Game.Content;

/// <summary>Where the members of an enemy group stand.</summary>
public static class EnemyGroupLayout
{
    public static List<Vector3> Spots(EnemyGroupData group, float halfWidth)
    {
        var spots = new List<Vector3>(group.Count);
        switch (group.Formation)
        {
            case EnemyFormation.Line:
                for (var i = 0; i < group.Count; i++)
                {
                    // Three members at spacing 2 stand at X - 2, X and X + 2.
                    spots.Add(new Vector3(group.X + (i - (group.Count - 1) * 0.5f) * group.Spacing, 0f, group.Z));
                }

                break;
            case EnemyFormation.Grid:
                // Rounding up gives five members three columns; the second row then holds two,
                // filled from the low-X side.
                var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(group.Count)));
                for (var i = 0; i < group.Count; i++)
                {
                    var row = i / columns;
                    var column = i % columns;
                    spots.Add(new Vector3(group.X + (column - (columns - 1) * 0.5f) * group.Spacing, 0f, group.Z + row * group.Spacing));
                }

                break;
            default:
                var placed = 0;
                for (var row = 0; placed < group.Count; row++)
                {
                    // Row r takes up to r + 1 members, so four members fill rows of 1, 2 and 1.
                    for (var k = 0; k <= row && placed < group.Count; k++, placed++)
                    {
                        spots.Add(new Vector3(group.X + (k - row * 0.5f) * group.Spacing, 0f, group.Z + row * group.Spacing));
                    }
                }

                break;
        }

        for (var i = 0; i < spots.Count; i++)
        {
            var s = spots[i];
            // Only X is limited, so members beyond the edge can share a spot.
            spots[i] = s with { X = Math.Clamp(s.X, -halfWidth, halfWidth) };
        }

        return spots;
    }
}
