/*
 * Builds enemies, crates and the end zone out of simple coloured shapes placed under a parent
 * transform. BuildEndZone lays its segments out along z from the end of the track and calls
 * BuildEnemy to stand one enemy on each. It then puts the behaviour that ends the level and a
 * trigger box on the same root object.
 */
using System.Globalization;
using System.Numerics;
using Game.Scripts;
using Tossfield.Engine;

namespace Tossfield.Game.Content;

/// <summary>
/// The level's fighting pieces: enemies, crates and the end zone. For now they are shapes that show where
/// each piece stands (enemies do not fight back yet) and an end zone that completes the level.
/// </summary>
public static class LevelCombatPieces
{
    private static readonly Color BasicEnemyColor = new(0.85f, 0.2f, 0.25f);
    private static readonly Color BigEnemyColor = new(0.55f, 0.1f, 0.45f);
    private static readonly Color CrateColor = new(0.72f, 0.5f, 0.28f);
    private static readonly Color SegmentA = new(0.98f, 0.82f, 0.25f);
    private static readonly Color SegmentB = new(0.98f, 0.55f, 0.2f);

    public static SceneObject BuildEnemy(Transform parent, string kind, Vector3 position)
    {
        // Any kind other than BigEnemy gets the basic size and colour, so an unknown kind still
        // builds an enemy.
        var big = kind == LevelObjectKinds.BigEnemy;
        var scale = big ? 1.35f : 1f;
        var color = big ? BigEnemyColor : BasicEnemyColor;
        var root = new SceneObject("Enemy_" + kind, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        // Heights and sizes grow by the same factor to keep the proportions: the body centre is at
        // 0.75, or 1.0125 for a big enemy.
        LevelLook.Shape(root.Transform, "Body", Meshes.Capsule, new Vector3(0f, 0.75f * scale, 0f), new Vector3(0.55f, 0.45f, 0.45f) * scale, color);
        LevelLook.Shape(root.Transform, "Head", Meshes.LowPolySphere, new Vector3(0f, 1.75f * scale, 0f), new Vector3(0.5f, 0.5f, 0.5f) * scale, LevelLook.Shade(color, 1.15f));
        return root;
    }

    public static SceneObject BuildCrate(Transform parent, CrateData crate)
    {
        var root = new SceneObject("Crate", parent);
        root.Transform.LocalPosition = new Vector3(crate.X, 0f, crate.Z);
        LevelLook.Box(root.Transform, "Box", new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.9f, 0.9f), CrateColor);
        // The band is 0.05 wider than the box, so it stands out 0.025 on each side instead of
        // sharing the box's faces.
        LevelLook.Box(root.Transform, "Band", new Vector3(0f, 0.45f, 0f), new Vector3(0.95f, 0.2f, 0.95f), LevelLook.Shade(CrateColor, 0.7f));
        return root;
    }

    /// <summary>The row of numbered segments from the end of the track, with its trigger at the first segment.</summary>
    public static SceneObject BuildEndZone(Transform levelRoot, LevelData level)
    {
        var zone = level.EndZone;
        var root = new SceneObject("GameEnd", levelRoot);
        root.Transform.LocalPosition = new Vector3(0f, 0f, level.TrackLength);
        var width = level.TrackHalfWidth * 2f + 0.6f;
        for (var i = 1; i <= zone.SegmentCount; i++)
        {
            // Centre of segment i: with a length of 4, segment 1 is centred at 2 and segment 2 at
            // 6. The box fills 96% of that length, which leaves a gap between neighbours.
            var z = (i - 0.5f) * zone.SegmentLength;
            var segment = LevelLook.Box(root.Transform, "Segment_" + i, new Vector3(0f, 0.02f, z), new Vector3(width, 0.06f, zone.SegmentLength * 0.96f), i % 2 == 0 ? SegmentA : SegmentB);
            // The label is a sibling of the segment, not its child, so it does not inherit the
            // segment's transform.
            var label = new SceneObject("Label_" + i, segment.Transform.Parent);
            label.Transform.LocalPosition = new Vector3(0f, 0.1f, z);
            var text = label.AddComponent<TextLabel3D>();
            text.Text = "X" + i.ToString(CultureInfo.InvariantCulture);
            text.Size = 0.6f;
            var kinds = zone.Kinds;
            // Splits the segments into equal runs, one per kind, with the last kind taking the
            // remainder. For 10 segments and 3 kinds, per is 3: segments 1-3, 4-6 and 7-9 get
            // kinds 0, 1 and 2, and segment 10 is clamped to 2. Kinds must not be empty here, as
            // its count is the divisor.
            var per = Math.Max(1, zone.SegmentCount / kinds.Count);
            var k = Math.Clamp((int)((i - 1f) / per), 0, kinds.Count - 1);
            BuildEnemy(root.Transform, kinds[k], new Vector3(0f, 0f, z + zone.SegmentLength * 0.25f));
        }

        var gameEnd = root.AddComponent<GameEndBehaviour>();
        gameEnd.SegmentAmount = zone.SegmentCount;
        // With a depth of 0.4 centred at 0.2, the box starts exactly at the track's end.
        LevelLook.TriggerBox(root, new Vector3(0f, 1f, 0.2f), new Vector3(width + 2f, 2f, 0.4f));
        return root;
    }
}
