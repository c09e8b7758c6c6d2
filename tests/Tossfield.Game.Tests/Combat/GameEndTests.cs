/*
 * Covers the row of numbered segments at the end of a level and the final shot that runs through
 * their enemies. The tests check how enemy templates are shared out, how the row is built, and
 * then fire the shot in two ways: through the shooter, whose power decides how many enemies are
 * passed, and through a knife given its target list directly. The end of the shot is observed
 * through GameEndShotEnd, which reports the number of the segment reached.
 */
using System.Numerics;
using Game.Scripts;
using Tossfield.Engine;
using Tossfield.Game.Content;
using Xunit;

namespace Tossfield.Game.Tests.Combat;

public class GameEndTests
{
    /// <summary>
    /// The run length is a whole-number division: 20 segments over 3 templates gives 6 each, and
    /// the last template takes the 2 left over, making 8.
    /// </summary>
    [Theory]
    [InlineData(20, 4, new[] { 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 3, 3, 3, 3, 3 })]
    [InlineData(20, 3, new[] { 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2 })]
    [InlineData(5, 1, new[] { 0, 0, 0, 0, 0 })]
    public void SegmentsTakeTheEnemyTemplatesInEqualRunsTheLastCoveringTheRest(int segments, int templates, int[] expected)
    {
        // Segments are numbered from 1 while template indices start at 0.
        var actual = Enumerable.Range(1, segments).Select(i => GameEndBehaviour.TemplateIndexFor(i, segments, templates));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void TheRowIsBuiltNumberedColouredAndManned()
    {
        GameEndBehaviour zone = null!;
        CombatScene.Create(withCharacter: false, populate: root =>
            zone = EndZoneTemplate.Build(root, 30f, 2f, 20, 2f, new[] { "Basic", "Big" }));

        var segments = zone.GameEndSegments;
        Assert.Equal(20, segments.Count);
        for (var i = 0; i < 20; i++)
        {
            var segment = segments[i];
            Assert.Equal(i + 1, segment.SegmentNo);
            Assert.Equal(new Vector3(0f, 0f, 2f * (i + 1)), segment.Transform.LocalPosition);
            Assert.All(segment.MultiplyTexts, t => Assert.Equal("X" + (i + 1), t.Text));
            Assert.True(segment.Enemy!.IsEndGameEnemy);
            // Two templates over 20 segments give runs of 10, so the kind changes at index 10,
            // which is segment 11.
            Assert.Equal(i < 10 ? "Enemy_Basic" : "Enemy_Big", segment.Enemy.Name);
        }

        Assert.NotEqual(segments[0].ColorMaterial!.Color, segments[19].ColorMaterial!.Color);
    }

    /// <summary>
    /// A power of 25 goes past the row, so the shot ends at the last of the 20 segments.
    /// </summary>
    [Theory]
    [InlineData(7f, 7)]
    [InlineData(25f, 20)]
    public void TheEndShotPassesOneEnemyPerPowerAndFlashesTheSegmentItStopsAt(float power, int reached)
    {
        GameEndBehaviour zone = null!;
        var scene = CombatScene.Create(powerStat: power, populate: root =>
            zone = EndZoneTemplate.Build(root, 3f, 2f, 20, 2f, new[] { "Basic" }));
        scene.Shooter.OnKnifeUIInit();
        var ends = new List<int>();
        ProjectileBehaviour.GameEndShotEnd += ends.Add;

        scene.Shooter.OnGameEndReached(zone);
        Assert.Equal(reached, scene.Shooter.EndGameEnemyHitList.Count);
        // Allows 0.2 s for each enemy passed plus a second of slack: 2.4 s for 7 enemies and 5 s
        // for 20.
        Assert.True(scene.RunUntil(() => ends.Count > 0, 1f + (reached * 0.2f)));
        // The extra half second gives a repeated end signal time to show up, which the
        // single-entry list below would reveal.
        scene.Run(0.5f);

        Assert.Equal(new[] { reached }, ends);
        var segments = zone.GameEndSegments;
        for (var i = 0; i < segments.Count; i++)
        {
            // With a power of 7, indices 0 to 6 are dead, and only index 6, which is segment 7,
            // flashes and shows its callout.
            Assert.Equal(i < reached, segments[i].Enemy!.IsDead);
            Assert.Equal(i + 1 == reached, segments[i].IsFlashing);
            Assert.Equal(i + 1 == reached, segments[i].Callout!.SceneObject.ActiveSelf);
        }

        Assert.Equal("X" + reached + "!", segments[reached - 1].Callout!.Text);
    }

    [Fact]
    public void FourLegsTakeEightTenthsOfASecond()
    {
        GameEndBehaviour zone = null!;
        var scene = CombatScene.Create(withCharacter: false, populate: root =>
            zone = EndZoneTemplate.Build(root, 3f, 2f, 20, 2f, new[] { "Basic" }));
        var knife = scene.Pool.SpawnObject<ProjectileBehaviour>(ObjectType.Projectile, Vector3.Zero, Quaternion.Identity)!;
        knife.InitProjectile(4);
        var list = zone.GameEndSegments.Take(4).Select(s => s.Enemy!).ToList();
        // A negative start makes the range check below fail if the signal does not arrive.
        var endedAt = -1f;
        ProjectileBehaviour.GameEndShotEnd += _ => endedAt = Time.Now;
        var start = Time.Now;
        knife.ShootForGameEnd(list, scene.Level);

        // At 0.2 s a leg, three legs are done by 0.6 s and the fourth ends at 0.8 s, so at 0.7 s
        // only the last enemy is alive.
        scene.Run(0.7f);
        Assert.Equal(new[] { true, true, true, false }, list.Select(e => e.IsDead));
        scene.Run(0.3f);
        // The bounds allow for frame steps of 0.02 s: one frame early, three frames late.
        Assert.InRange(endedAt - start, 0.78f, 0.86f);
        // The knife stays stuck in the last enemy, parented to the body part it hit.
        Assert.Same(list[3].LastHitBodyPart!.Transform, knife.Transform.Parent);
    }
}
