/*
 * Plays the game with the automatic player and checks that it wins, loses when careless, reacts no
 * faster than its policy allows and does not allocate. PlayFrame is the shared loop body: it asks
 * for a pointer, writes it to the input and steps the world. Level outcomes arrive through
 * LevelBehaviour.Completed, and loops are capped in frames so a stuck game fails an assertion
 * instead of hanging.
 */
using CpiTemplate;
using Tossfield.Game.Autoplay;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Autoplay;

[Collection(RunsAloneCollection.Name)]
public sealed class AutoPlayerTests
{
    /// <summary>The player's only way into the game is the pointer this test writes into the world's input.</summary>
    private static void PlayFrame(GameHarness game, AutoPlayer player)
    {
        // The player decides from the state the previous step left; the pointer must be in the
        // input before the step that consumes it.
        var pointer = player.NextPointer();
        game.World.Input.BeginFrame(pointer.Position, pointer.Held);
        game.World.Step(game.Dt);
    }

    [Fact]
    public void WinsTheFirstLevelThroughThePointerAlone()
    {
        using var game = GameHarness.Start();
        var player = new AutoPlayer(game.World, game.Scene);
        var results = new List<bool>();
        LevelBehaviour.Completed += results.Add;
        // At most 5400 frames, 90 seconds at 60 frames a second. Running out leaves the list
        // empty, which fails the assertion below.
        for (var i = 0; i < 60 * 90 && results.Count == 0; i++)
        {
            PlayFrame(game, player);
        }

        Assert.Equal(new[] { true }, results);

        // It also leaves the game-over panel by tapping, and the next level comes up.
        game.RunUntil(() => game.ActivePanel == GameContentTypes.GameOverPanel, 10f, "game-over panel");
        for (var i = 0; i < 60 * 15 && game.ActivePanel != GameContentTypes.InGamePanel; i++)
        {
            PlayFrame(game, player);
        }

        Assert.Equal(GameContentTypes.InGamePanel, game.ActivePanel);
        Assert.Equal(2, PlayerData.Instance.PlayerLevel);
    }

    [Fact]
    public void APlayerWhoNeverSteersFallsIntoTheFirstHole()
    {
        // The level is set in prepare, so the run starts on level 2.
        using var game = GameHarness.Start(prepare: () => PlayerData.Instance.PlayerLevel = 2);
        var player = new AutoPlayer(game.World, game.Scene, AutoPlayPolicy.Careless);
        var results = new List<bool>();
        LevelBehaviour.Completed += results.Add;
        for (var i = 0; i < 60 * 90 && results.Count == 0; i++)
        {
            PlayFrame(game, player);
        }

        // A single false means a real loss; a timeout would leave the list empty.
        Assert.Equal(new[] { false }, results);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void PressesNoSoonerThanItsReactionTimeAfterTheHintShows(float dt)
    {
        using var game = GameHarness.Start(dt: dt);
        var player = new AutoPlayer(game.World, game.Scene);
        double shownAt = -1;
        // Dividing by dt keeps the limit at 40 simulated seconds for both rates: 2400 frames at
        // 1/60 and 1200 at 1/30. A negative LastPressAt means no press yet.
        for (var i = 0; i < 40 / dt && player.LastPressAt < 0; i++)
        {
            // The hint counts as shown only once the crossfade no longer covers it, and only its
            // first sighting is kept.
            if (shownAt < 0 && game.ActiveTutorial == TutorialType.Tap && !game.CrossfadeVisible)
            {
                shownAt = game.World.Clock.UnscaledTime;
            }

            PlayFrame(game, player);
        }

        Assert.True(shownAt >= 0, "the tap hint never showed");
        // The upper bound allows three frames of lag, 0.05 s at 1/60 and 0.1 s at 1/30; 1e-6
        // absorbs rounding.
        Assert.InRange(player.LastPressAt - shownAt, player.Policy.ReactionSeconds - 1e-6, player.Policy.ReactionSeconds + 3 * dt + 1e-6);
    }

    [Fact]
    public void RefusesAReactionFasterThanAPerson()
    {
        using var game = GameHarness.Start();
        Assert.Throws<ArgumentOutOfRangeException>(() => new AutoPlayer(game.World, game.Scene, new AutoPlayPolicy { ReactionSeconds = 0.05f }));
    }

    [Fact]
    public void DelayLineReleasesOnlyDecisionsOldEnough()
    {
        var line = new ReactionDelayLine(4);
        line.Push(new Intent { Kind = IntentKind.Tap, SeenAt = 0.0 });
        line.Push(new Intent { Kind = IntentKind.Steer, SeenAt = 0.1 });
        // At 0.14 the tap is 0.14 old, short of the 0.15 delay. At 0.26 the ages are 0.26 and
        // 0.16, so both are ripe: the newer is returned and the older discarded, leaving none.
        Assert.False(line.TryTakeRipe(0.14, 0.15, out _));
        Assert.True(line.TryTakeRipe(0.26, 0.15, out var ripe));
        Assert.Equal(IntentKind.Steer, ripe.Kind);
        Assert.Equal(0, line.Count);

        // A full ring drops the oldest decision, never blocks.
        for (var i = 0; i < 6; i++)
        {
            line.Push(new Intent { SeenAt = i });
        }

        Assert.Equal(4, line.Count);
    }

    [Fact]
    public void LookingAndDecidingAllocatesNothingOnceWarm()
    {
        using var game = GameHarness.Start();
        var player = new AutoPlayer(game.World, game.Scene);
        // 480 frames of warm-up take first-use allocations out of the measurement and bring the
        // level under way.
        for (var i = 0; i < 60 * 8; i++)
        {
            PlayFrame(game, player);
        }

        Assert.NotNull(game.Character);
        Assert.True(game.Character!.MoveEnabled, "the run should be under way");
        long allocated = 0;
        for (var i = 0; i < 120; i++)
        {
            // Only NextPointer runs between the two readings, so what the world step allocates is
            // not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var pointer = player.NextPointer();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            game.World.Input.BeginFrame(pointer.Position, pointer.Held);
            game.World.Step(game.Dt);
        }

        Assert.Equal(0, allocated);
    }
}
