/*
 * Checks the short hints that introduce crates, pads, wall rides and holes. The first test plays
 * level 1, sees each hint once and in order, then restarts on the same data folder and expects
 * none. The second works without the game flow: LevelBuilder.AddHintPoints fills a LevelHintPoints
 * component, which keeps one point for each kind, ordered by the z at which its hint is due.
 */
using System.Numerics;
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Flow;

public sealed class MechanicHintTests
{
    [Fact]
    public void Each_hint_shows_once_ever_after_the_drag_hand_takes_no_presses_and_is_remembered_across_restarts()
    {
        string folder;
        // The data folder has to survive this harness because the second one reads it; the test
        // deletes it at the end.
        using (var game = GameHarness.Start(keepDataFolder: true))
        {
            folder = game.DataFolder;
            var hints = MechanicHints.Current!;

            // Level 1 has crates and a pad. Its crate is in view from the start, but the drag hand comes first.
            game.StartRun();
            game.RunUntil(() => game.ActiveTutorial == TutorialType.Drag, 2f, "drag hint");
            game.StepSeconds(0.5f);
            Assert.Null(hints.Showing);
            // The drag satisfies the drag hand, which clears the way for the crate hint. The
            // pointer stays down until PointerUp.
            game.DragHold(game.ScreenCentre, game.ScreenCentre + new Vector2(60f, 0f), 4);
            game.PointerUp();

            game.RunUntil(() => hints.Showing == MechanicKind.Crate, 3f, "crate hint");
            Assert.Contains(MechanicHints.LineFor(MechanicKind.Crate), game.VisibleTexts());
            Assert.True(hints.Arrow!.SceneObject.ActiveInHierarchy);
            Assert.True(MechanicHints.WasSeen(MechanicKind.Crate));
            var graphics = new List<Graphic>();
            hints.SceneObject.GetComponentsInChildren(graphics, true);
            Assert.NotEmpty(graphics);
            // No part of the hint may catch a press, or the player could not steer while it is on
            // screen.
            Assert.All(graphics, g => Assert.False(g.RaycastTarget, g.SceneObject.Name));

            // It goes by itself, and the pad's comes after it.
            game.RunUntil(() => hints.Showing == MechanicKind.Pad, MechanicHints.ShowSeconds + 3f, "pad hint");
            Assert.DoesNotContain(MechanicHints.LineFor(MechanicKind.Crate), game.VisibleTexts());
            // Half a second more than the showing time is enough for the pad hint to leave and its
            // card to be switched off.
            game.StepSeconds(MechanicHints.ShowSeconds + 0.5f);
            Assert.Null(hints.Showing);
            Assert.False(hints.Card!.SceneObject.ActiveSelf);
            // A kind is marked as seen only when its hint has been shown, and no wall ride hint
            // came up in this level.
            Assert.False(MechanicHints.WasSeen(MechanicKind.WallRide));
            game.Quit();
        }

        using (var again = GameHarness.Start(dataFolder: folder))
        {
            var hints = MechanicHints.Current!;
            Assert.True(MechanicHints.WasSeen(MechanicKind.Crate) && MechanicHints.WasSeen(MechanicKind.Pad));
            again.StartRun();
            // Checked on each frame, since a hint that came and went would be missed by a single
            // look at the end.
            for (var i = 0; i < 360; i++)
            {
                again.Step();
                Assert.Null(hints.Showing);
            }
        }

        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_level_marks_the_first_place_of_each_mechanic_and_a_gap_ridden_on_a_wall_is_taught_by_the_wall_hint_alone()
    {
        // Level 2: a crate at 28, the first water gap (38-52) ridden over on the wall from 34, basic enemies only.
        var level = Tossfield.Game.Content.LevelFileReader.ReadAll(Tossfield.Game.Content.GameSceneOptions.ShippedLevelsFolder).Single(l => l.Name == "02");
        using var world = World.Create(new WorldOptions { ScreenWidth = 540, ScreenHeight = 1170 });
        var hints = new SceneObject("Level").AddComponent<LevelHintPoints>();
        Tossfield.Game.Content.LevelBuilder.AddHintPoints(level, hints);
        // The wall from 34 is due 4 earlier, at 30, and the crate at its own 28. The gap from 38
        // to 52 adds no Hole point, because the wall carries the player over it.
        Assert.Equal(
            new[] { (MechanicKind.Crate, 28f), (MechanicKind.WallRide, 30f) },
            hints.Points.Select(p => (p.Kind, p.DueZ)));

        // The same gap with no wall over it is warned of, early.
        var bare = new SceneObject("Bare").AddComponent<LevelHintPoints>();
        Tossfield.Game.Content.LevelBuilder.AddHintPoints(new Tossfield.Game.Content.LevelData { Name = "bare", SourceFile = "bare.json", Gaps = level.Gaps }, bare);
        // The gap starts at 38, so its warning is due 6 earlier, at 32.
        Assert.Equal(new[] { (MechanicKind.Hole, 32f) }, bare.Points.Select(p => (p.Kind, p.DueZ)));

        // A later place of a kind already marked changes nothing; an earlier one takes its place.
        hints.Add(new HintPoint(MechanicKind.Crate, Vector3.Zero, 50f));
        hints.Add(new HintPoint(MechanicKind.Hole, Vector3.Zero, 10f));
        // The crate stays at 28 since 50 is later. The hole is a new kind in this list and goes to
        // the front, though added last, because 10 is the smallest due z.
        Assert.Equal(
            new[] { (MechanicKind.Hole, 10f), (MechanicKind.Crate, 28f), (MechanicKind.WallRide, 30f) },
            hints.Points.Select(p => (p.Kind, p.DueZ)));
    }
}
