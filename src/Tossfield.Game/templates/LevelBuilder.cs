using CpiTemplate;
using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// Builds the object tree of one level from its data: the track with its gaps, trampolines, walls, the
/// level's objects, the end zone and the running character.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Length of track before the start line, so the first frames do not show the void.</summary>
    private const float RunUp = 8f;

    /// <summary>
    /// Where a wall's start trigger begins, measured from the centre line: past the body's half-width, so a
    /// character running straight down the middle misses the wall and has to steer towards it.
    /// </summary>
    private const float WallReachFromCentre = 0.6f;

    /// <summary>Registers the template "Levels/Level_" + name of every level.</summary>
    public static void RegisterTemplates(IReadOnlyList<LevelData> levels)
    {
        foreach (var level in levels)
        {
            var data = level;
            Resources.Register("Levels/Level_" + data.Name, new Template("Level_" + data.Name, parent => Build(data, parent)));
        }
    }

    public static SceneObject Build(LevelData level, Transform? parent)
    {
        var root = new SceneObject("Level_" + level.Name, parent);
        var behaviour = root.AddComponent<LevelBehaviour>();
        var palette = LevelPalette.For(level);
        behaviour.Skybox = Material.CreateSky(palette.SkyTop, palette.SkyHorizon, "Sky " + level.Name);
        root.AddComponent<LevelAtmosphere>().FogColor = palette.Fog;

        var track = new SceneObject("Track", root.Transform);
        BuildGround(level, palette, track.Transform);
        for (var i = 0; i < level.Gaps.Count; i++)
        {
            BuildGap(level, level.Gaps[i], i, track.Transform);
        }

        for (var i = 0; i < level.Trampolines.Count; i++)
        {
            BuildTrampoline(level.Trampolines[i], i, track.Transform);
        }

        for (var i = 0; i < level.Walls.Count; i++)
        {
            BuildWall(level, level.Walls[i], i, track.Transform);
        }

        var objects = new SceneObject("Objects", root.Transform);
        foreach (var enemy in level.Enemies)
        {
            LevelCombatPieces.BuildEnemy(objects.Transform, enemy.Kind, new Vector3(enemy.X, 0f, enemy.Z), enemy.Health);
        }

        foreach (var group in level.EnemyGroups)
        {
            foreach (var spot in EnemyGroupLayout.Spots(group, level.TrackHalfWidth))
            {
                LevelCombatPieces.BuildEnemy(objects.Transform, group.Kind, spot, group.Health);
            }
        }

        foreach (var crate in level.Crates)
        {
            LevelCombatPieces.BuildCrate(objects.Transform, crate);
        }

        LevelCombatPieces.BuildEndZone(root.Transform, level);
        CharacterTemplate.Build(root.Transform, level);
        AddHintPoints(level, root.AddComponent<LevelHintPoints>());
        return root;
    }

    /// <summary>
    /// The first place of each mechanic in the level, for its one-time hint: the arrow marks the wall's near
    /// end, the pad, the gap's edge, a big enemy's head or a crate; a gap's warning is due a little early so
    /// it comes before the pad that crosses it. A gap ridden over on a wall gets no warning of its own: the
    /// wall's hint is the one to act on there, and it is due early enough to steer onto the wall in time.
    /// </summary>
    public static void AddHintPoints(LevelData level, LevelHintPoints hints)
    {
        const float HoleWarningLead = 6f;
        const float WallHintLead = 4f;
        foreach (var wall in level.Walls)
        {
            var sign = wall.Side == WallSide.Right ? 1f : -1f;
            var at = new Vector3(sign * (level.TrackHalfWidth + 0.55f), 2.4f, wall.StartZ + 1.5f);
            hints.Add(new HintPoint(MechanicKind.WallRide, at, wall.StartZ - WallHintLead));
        }

        foreach (var pad in level.Trampolines)
        {
            hints.Add(new HintPoint(MechanicKind.Pad, new Vector3(pad.X, 0.4f, pad.Z), pad.Z));
        }

        foreach (var gap in level.Gaps)
        {
            if (IsCrossedByWall(level, gap))
            {
                continue;
            }

            hints.Add(new HintPoint(MechanicKind.Hole, new Vector3(0f, 0f, gap.StartZ + 1f), gap.StartZ - HoleWarningLead));
        }

        foreach (var enemy in level.Enemies)
        {
            if (enemy.Kind == LevelObjectKinds.BigEnemy)
            {
                hints.Add(new HintPoint(MechanicKind.BigEnemy, new Vector3(enemy.X, 3.2f, enemy.Z), enemy.Z));
            }
        }

        foreach (var group in level.EnemyGroups)
        {
            if (group.Kind == LevelObjectKinds.BigEnemy)
            {
                hints.Add(new HintPoint(MechanicKind.BigEnemy, new Vector3(group.X, 3.2f, group.Z), group.Z));
            }
        }

        foreach (var crate in level.Crates)
        {
            hints.Add(new HintPoint(MechanicKind.Crate, new Vector3(crate.X, 1.3f, crate.Z), crate.Z));
        }
    }

    private static bool IsCrossedByWall(LevelData level, GapData gap)
    {
        foreach (var wall in level.Walls)
        {
            if (wall.StartZ <= gap.StartZ && wall.EndZ >= gap.EndZ)
            {
                return true;
            }
        }

        return false;
    }

    private static void BuildGround(LevelData level, LevelPalette palette, Transform parent)
    {
        var start = -RunUp;
        var pieces = new List<(float From, float To)>();
        var gaps = new List<GapData>(level.Gaps);
        gaps.Sort((a, b) => a.StartZ.CompareTo(b.StartZ));
        foreach (var gap in gaps)
        {
            if (gap.StartZ - start > 0.01f)
            {
                pieces.Add((start, gap.StartZ));
            }

            start = MathF.Max(start, gap.EndZ);
        }

        var end = level.TrackLength + level.EndZone.SegmentCount * level.EndZone.SegmentLength + 6f;
        if (end - start > 0.01f)
        {
            pieces.Add((start, end));
        }

        var halfWidth = level.TrackHalfWidth + 0.3f;
        TrackLook.Ground(parent, palette, halfWidth, pieces, -RunUp);
        TrackLook.Surroundings(parent, palette, halfWidth, pieces, -RunUp, end);
    }

    private static void BuildGap(LevelData level, GapData gap, int index, Transform parent)
    {
        var obj = new SceneObject("Gap_" + index, parent);
        obj.Transform.LocalPosition = new Vector3(0f, 0f, (gap.StartZ + gap.EndZ) * 0.5f);
        var length = gap.EndZ - gap.StartZ;
        LevelLook.TriggerBox(obj, Vector3.Zero + new Vector3(0f, 1f, 0f), new Vector3(level.TrackHalfWidth * 2f + 0.6f, 2f, length));
        var trigger = obj.AddComponent<FailTrigger>();
        var fall = new SceneObject("FallPoint", parent);
        fall.Transform.LocalPosition = gap.FallPoint;
        trigger.JumpPoint = fall.Transform;
    }

    private static void BuildTrampoline(TrampolineData data, int index, Transform parent)
    {
        var obj = new SceneObject("Trampoline_" + index, parent);
        obj.Transform.LocalPosition = new Vector3(data.X, 0f, data.Z);
        TrackLook.Trampoline(obj.Transform, data.Width);
        LevelLook.TriggerBox(obj, new Vector3(0f, 0.75f, 0f), new Vector3(data.Width, 1.5f, 1f));
        var trigger = obj.AddComponent<TrampolineTrigger>();
        var landing = new SceneObject("Landing", parent);
        landing.Transform.LocalPosition = data.Landing;
        trigger.JumpPoint = landing.Transform;
    }

    private static void BuildWall(LevelData level, WallData wall, int index, Transform parent)
    {
        var sign = wall.Side == WallSide.Right ? 1f : -1f;
        var half = level.TrackHalfWidth;
        var obj = new SceneObject("Wall_" + index, parent);
        var length = wall.EndZ - wall.StartZ;
        TrackLook.Wall(obj.Transform, new Vector3(sign * (half + 0.55f), 1.2f, wall.StartZ + length * 0.5f), 3.2f, length);

        // Getting on: the trigger covers the wall's half of the track only.
        var on = new SceneObject("WallOn", obj.Transform);
        on.Transform.LocalPosition = new Vector3(sign * (WallReachFromCentre + half) * 0.5f, 1f, wall.StartZ);
        LevelLook.TriggerBox(on, Vector3.Zero, new Vector3(half - WallReachFromCentre, 2f, 0.8f));
        var onTrigger = on.AddComponent<WallJumpTrigger>();
        onTrigger.GetOn = true;
        onTrigger.JumpPoint = WallJumpPoint(obj.Transform, wall);

        var off = new SceneObject("WallOff", obj.Transform);
        off.Transform.LocalPosition = new Vector3(0f, 1.5f, wall.EndZ);
        LevelLook.TriggerBox(off, Vector3.Zero, new Vector3(half * 2f + 2f, 4f, 0.8f));
        var offTrigger = off.AddComponent<WallJumpTrigger>();
        offTrigger.GetOn = false;
        var offPoint = new SceneObject("OffPoint", obj.Transform);
        offPoint.Transform.LocalPosition = wall.OffPoint;
        offTrigger.JumpPoint = offPoint.Transform;
    }

    /// <summary>
    /// The point on the wall. The character leans by a quarter of the point's own z angle when its world z
    /// angle is nonzero, and by a quarter of it minus 90 when it is zero; a left wall uses the second case
    /// (a pivot tilted one way, the point tilted back), a right wall the first, so each leans away from its wall.
    /// </summary>
    private static Transform WallJumpPoint(Transform parent, WallData wall)
    {
        var pivot = new SceneObject("OnPivot", parent);
        pivot.Transform.LocalPosition = wall.OnPoint;
        var point = new SceneObject("OnPoint", pivot.Transform);
        if (wall.Side == WallSide.Right)
        {
            point.Transform.LocalRotation = Rotations.Euler(0f, 0f, wall.Tilt);
        }
        else
        {
            pivot.Transform.LocalRotation = Rotations.Euler(0f, 0f, wall.Tilt);
            point.Transform.LocalRotation = Rotations.Euler(0f, 0f, -wall.Tilt);
        }

        return point.Transform;
    }
}
