/*
 * Builds levels into scene objects and inspects the resulting tree of components. Each test
 * creates a World first, then passes a parsed level to LevelBuilder.Build and gathers the pieces
 * by type with the All helper. The levels come either from the content folder beside the test
 * assembly or from JSON written in the test. Where behaviour depends on a frame or on the
 * character's own rule, the test steps the world or repeats that rule itself.
 */
using Game.Scripts;
using Tossfield.DataFiles;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Content;

public sealed class LevelBuilderTests
{
    private static readonly string Levels = Path.Combine(AppContext.BaseDirectory, "Content", "levels");

    [Fact]
    public void Every_level_builds_its_pieces_from_its_file()
    {
        World.Create();
        foreach (var level in LevelFileReader.ReadAll(Levels))
        {
            var root = LevelBuilder.Build(level, null);

            Assert.Single(All<PlayerMovementController>(root));
            Assert.Single(All<CameraManager>(root));
            Assert.Single(All<GameEndBehaviour>(root));
            Assert.Equal(level.Trampolines.Count, All<TrampolineTrigger>(root).Count);
            // Two triggers come from one wall: one to climb on, marked by GetOn, and one to leave.
            Assert.Equal(level.Walls.Count * 2, All<WallJumpTrigger>(root).Count);
            Assert.Equal(level.Gaps.Count, All<FailTrigger>(root).Count);
            SceneObject.DestroyImmediate(root);
        }
    }

    [Fact]
    public void An_enemy_with_its_own_health_shows_twice_it_and_the_others_keep_their_kinds()
    {
        World.Create();
        var level = LevelFileReader.TryParse(
            """
            { "formatVersion": 1, "trackLength": 60,
              "enemies": [ { "z": 10, "kind": "Big", "health": 9 }, { "z": 14, "kind": "Big" } ],
              "enemyGroups": [ { "z": 30, "count": 2, "health": 4 } ] }
            """,
            "01.json",
            new List<DataFileProblem>())!;

        var root = LevelBuilder.Build(level, null);
        // The health labels are read only after one frame has run.
        World.Current.Step(1f / 60f);

        // End-game enemies and those at or past the track length belong to the end zone and would
        // spoil the list. Ordering by z lines the rest up with the JSON: health 9 shows 18, a Big
        // without its own health shows 12, and the group of two with health 4 shows 8 twice.
        var health = All<EnemyBehaviour>(root).Where(e => !e.IsEndGameEnemy && e.Transform.Position.Z < level.TrackLength)
            .OrderBy(e => e.Transform.Position.Z).Select(e => (e.EnemyHealth, Tossfield.Game.Autoplay.TrackView.ReadNumber(e.HealthText!.Text))).ToList();
        Assert.Equal(new[] { (18, 18), (12, 12), (8, 8), (8, 8) }, health);
        SceneObject.DestroyImmediate(root);
    }

    private static List<T> All<T>(SceneObject root)
        where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list, true);
        return list;
    }

    [Theory]
    [InlineData(WallSide.Right, 1)]
    [InlineData(WallSide.Left, -1)]
    public void The_character_leans_away_from_the_wall_it_rides(WallSide side, int expectedSign)
    {
        World.Create();
        var sign = side == WallSide.Right ? 1f : -1f;
        // The side is lowered to the spelling used in level files, and the invariant culture keeps
        // the number readable as JSON on a machine with other number formats. The point sits at x
        // 2 for a right wall and -2 for a left one.
        var json = "{ \"formatVersion\": 1, \"trackLength\": 60, \"walls\": [ { \"side\": \"" + side.ToString().ToLowerInvariant()
            + "\", \"startZ\": 20, \"endZ\": 30, \"onPoint\": { \"x\": " + (2f * sign).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", \"y\": 1, \"z\": 22 }, \"offPoint\": { \"z\": 34 }, \"tilt\": 88 } ] }";
        var level = LevelFileReader.TryParse(json, "w.json", new List<DataFileProblem>())!;
        var root = LevelBuilder.Build(level, null);
        WallJumpTrigger? on = null;
        foreach (var trigger in All<WallJumpTrigger>(root))
        {
            if (trigger.GetOn)
            {
                on = trigger;
            }
        }

        // The rule the character applies when it climbs on.
        var point = on!.JumpPoint!;
        var local = point.LocalEulerAngles.Z;
        // A tilt of 88 gives 88 * 0.25 = 22 on the first branch. On the second, a local angle of
        // 272 gives 68 - 90 = -22, the same lean the other way, so both sides fit the 20 to 23
        // range below.
        var roll = point.EulerAngles.Z > 0f ? local * 0.25f : local * 0.25f - 90f;

        Assert.Equal(expectedSign, Math.Sign(roll));
        Assert.InRange(MathF.Abs(roll), 20f, 23f);
    }
}
