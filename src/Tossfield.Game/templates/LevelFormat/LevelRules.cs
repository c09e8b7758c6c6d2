using Tossfield.DataFiles;
namespace Tossfield.Game.Content;

/// <summary>
/// Checks that a level read from its file can be played: every object lies on the track, nothing stands in
/// a gap, every gap can be crossed by a trampoline or a wall ride, and every gap can kill: after a pad jump
/// the character is immune to gaps until it next leaves a wall, so a gap past a pad's landing needs a wall
/// ride between the landing and the gap (gaps under a pad's arc are the pad's own).
/// </summary>
internal static class LevelRules
{
    public static void Check(LevelData level, DataFile r)
    {
        var length = level.TrackLength;
        var half = level.TrackHalfWidth;

        for (var i = 0; i < level.Gaps.Count; i++)
        {
            var gap = level.Gaps[i];
            var path = DataFile.Index("gaps", i);
            Span(r, path, gap.StartZ, gap.EndZ, 5f, length);

            if (gap.FallPoint.Y >= 0f)
            {
                r.Problem(path + ".fallPoint.y", "must be below the track (negative)");
            }

            for (var j = 0; j < i; j++)
            {
                var other = level.Gaps[j];
                if (gap.StartZ < other.EndZ && other.StartZ < gap.EndZ)
                {
                    r.Problem(path, "overlaps gaps[" + j + "]");
                }
            }

            if (!IsBridged(level, gap))
            {
                r.Problem(path, "cannot be crossed: no trampoline lands beyond it and no wall ride spans it");
            }

            var harmlessAfter = ImmuneAfterPad(level, gap);
            if (harmlessAfter >= 0)
            {
                var pad = level.Trampolines[harmlessAfter];
                r.Problem(path + ".startZ", "is " + F(gap.StartZ) + ", past " + DataFile.Index("trampolines", harmlessAfter) + "'s landing (" + F(pad.Landing.Z) +
                    ") with no wall ride between them: the character is still immune from the pad jump there, so the gap cannot kill");
            }
        }

        for (var i = 0; i < level.Trampolines.Count; i++)
        {
            var t = level.Trampolines[i];
            var path = DataFile.Index("trampolines", i);
            OnTrack(r, path + ".z", t.Z, 1f, length);
            NotOverGap(r, level, path + ".z", t.Z);
            if (MathF.Abs(t.X) + t.Width * 0.5f > half + 0.001f)
            {
                r.Problem(path + ".x", "puts the pad past the track's edge (|x| + width / 2 must be at most " + F(half) + ")");
            }

            if (t.Landing.Z <= t.Z)
            {
                r.Problem(path + ".landing.z", "must be ahead of the trampoline (greater than " + F(t.Z) + ")");
            }

            OnTrack(r, path + ".landing.z", t.Landing.Z, 1f, length);
            Across(r, path + ".landing.x", t.Landing.X, half);
            NotOverGap(r, level, path + ".landing.z", t.Landing.Z);
        }

        for (var i = 0; i < level.Walls.Count; i++)
        {
            var w = level.Walls[i];
            var path = DataFile.Index("walls", i);
            Span(r, path, w.StartZ, w.EndZ, 1f, length);

            if (w.OnPoint.Z <= w.StartZ || w.OnPoint.Z >= w.EndZ)
            {
                r.Problem(path + ".onPoint.z", "must lie on the wall, between startZ and endZ");
            }

            var outward = w.Side == WallSide.Right ? w.OnPoint.X : -w.OnPoint.X;
            if (outward < half * 0.5f)
            {
                r.Problem(path + ".onPoint.x", "must be towards the " + (w.Side == WallSide.Right ? "right" : "left") + " wall (at least " + F(half * 0.5f) + " from the centre)");
            }

            if (w.OffPoint.Z <= w.EndZ)
            {
                r.Problem(path + ".offPoint.z", "must be past the wall's end (greater than " + F(w.EndZ) + ")");
            }

            OnTrack(r, path + ".offPoint.z", w.OffPoint.Z, 1f, length);
            Across(r, path + ".offPoint.x", w.OffPoint.X, half);
            NotOverGap(r, level, path + ".offPoint.z", w.OffPoint.Z);
            NotOverGap(r, level, path + ".startZ", w.StartZ);
        }

        for (var i = 0; i < level.Enemies.Count; i++)
        {
            StandsOnTrack(r, level, DataFile.Index("enemies", i), level.Enemies[i].X, level.Enemies[i].Z);
        }

        for (var i = 0; i < level.EnemyGroups.Count; i++)
        {
            StandsOnTrack(r, level, DataFile.Index("enemyGroups", i), level.EnemyGroups[i].X, level.EnemyGroups[i].Z);
        }

        for (var i = 0; i < level.Crates.Count; i++)
        {
            StandsOnTrack(r, level, DataFile.Index("crates", i), level.Crates[i].X, level.Crates[i].Z);
        }
    }

    /// <summary>An object standing on the track: past its first 3 m, within its width and not over a gap.</summary>
    private static void StandsOnTrack(DataFile r, LevelData level, string path, float x, float z)
    {
        OnTrack(r, path + ".z", z, 3f, level.TrackLength);
        Across(r, path + ".x", x, level.TrackHalfWidth);
        NotOverGap(r, level, path + ".z", z);
    }

    /// <summary>A gap can be crossed when a trampoline before it lands past it, or a wall ride starts before it and drops off past it.</summary>
    public static bool IsBridged(LevelData level, GapData gap)
    {
        foreach (var t in level.Trampolines)
        {
            if (t.Z < gap.StartZ && t.Landing.Z > gap.EndZ)
            {
                return true;
            }
        }

        foreach (var w in level.Walls)
        {
            if (w.StartZ < gap.StartZ && w.OffPoint.Z > gap.EndZ && w.EndZ >= gap.StartZ)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The index of a trampoline whose jump leaves the character immune when it reaches <paramref name="gap"/>
    /// (it lands before the gap and no wall is left between the landing and the gap's start), or -1. A gap
    /// under a pad's arc belongs to that pad and is never reported.
    /// </summary>
    public static int ImmuneAfterPad(LevelData level, GapData gap)
    {
        foreach (var t in level.Trampolines)
        {
            if (t.Z <= gap.StartZ && gap.StartZ < t.Landing.Z)
            {
                return -1;
            }
        }

        for (var i = 0; i < level.Trampolines.Count; i++)
        {
            var landing = level.Trampolines[i].Landing.Z;
            if (landing > gap.StartZ)
            {
                continue;
            }

            var cleared = false;
            foreach (var w in level.Walls)
            {
                if (w.StartZ >= landing && w.EndZ <= gap.StartZ)
                {
                    cleared = true;
                    break;
                }
            }

            if (!cleared)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>A stretch of track from startZ to endZ: both ends on the track past <paramref name="min"/>, the end after the start.</summary>
    private static void Span(DataFile r, string path, float startZ, float endZ, float min, float length)
    {
        OnTrack(r, path + ".startZ", startZ, min, length);
        OnTrack(r, path + ".endZ", endZ, min, length);
        if (endZ <= startZ)
        {
            r.Problem(path + ".endZ", "must be greater than startZ (" + F(startZ) + ")");
        }
    }

    private static void OnTrack(DataFile r, string field, float z, float min, float length)
    {
        if (z < min || z > length)
        {
            r.Problem(field, "is " + F(z) + ", must lie on the track (between " + F(min) + " and trackLength " + F(length) + ")");
        }
    }

    private static void Across(DataFile r, string field, float x, float half)
    {
        if (x < -half || x > half)
        {
            r.Problem(field, "is " + F(x) + ", must lie across the track (between " + F(-half) + " and " + F(half) + ")");
        }
    }

    private static void NotOverGap(DataFile r, LevelData level, string field, float z)
    {
        if (level.IsOverGap(z))
        {
            r.Problem(field, "is " + F(z) + ", over a gap");
        }
    }

    private static string F(float v) => DataFile.Format(v);
}
