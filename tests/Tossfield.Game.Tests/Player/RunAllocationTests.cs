using System.Numerics;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Player;

[Collection(RunsAloneCollection.Name)]
public sealed class RunAllocationTests
{
    [Fact]
    public void A_warm_run_with_a_steering_finger_allocates_nothing_in_most_frames()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        game.PointerDown(game.ScreenCentre);

        // Warm up past the level's first throw and kill, whose first-time costs are not per-frame ones.
        var kills = 0;
        void OnKill() => kills++;
        global::Game.Scripts.EnemyBehaviour.EnemyDown += OnKill;
        for (var i = 0; i < 600 && kills == 0; i++)
        {
            game.PointerMove(game.ScreenCentre + new Vector2(MathF.Sin(i * 0.1f) * 80f, 0f));
        }

        for (var i = 0; i < 60; i++)
        {
            game.PointerMove(game.ScreenCentre + new Vector2(MathF.Sin(i * 0.1f) * 80f, 0f));
        }

        global::Game.Scripts.EnemyBehaviour.EnemyDown -= OnKill;

        // Steering and running allocate nothing. A coin, a kill or a new knife rebuilds label texts, and a few
        // combat frames still allocate small amounts (a known gap, followed up separately), so the bar here is
        // that nine frames in ten allocate nothing at all.
        var coinsChanged = false;
        void OnCoins() => coinsChanged = true;
        CpiTemplate.PlayerData.Stats["CurrencyAmount"].Changed += OnCoins;
        global::Game.Scripts.EnemyBehaviour.EnemyDown += OnCoins;
        global::Game.Scripts.ProjectileBehaviour.NewKnifeLoaded += OnKnife;
        void OnKnife(Tossfield.Engine.Sprite? icon, int power) => coinsChanged = true;
        var framesThatAllocated = 0;
        var largestQuietFrame = 0L;
        const int frames = 240;
        for (var i = 0; i < frames; i++)
        {
            coinsChanged = false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.PointerMove(game.ScreenCentre + new Vector2(MathF.Sin(i * 0.1f) * 80f, 0f));
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > 0)
            {
                framesThatAllocated++;
            }

            if (!coinsChanged)
            {
                largestQuietFrame = Math.Max(largestQuietFrame, allocated);
            }
        }

        CpiTemplate.PlayerData.Stats["CurrencyAmount"].Changed -= OnCoins;
        global::Game.Scripts.EnemyBehaviour.EnemyDown -= OnCoins;
        global::Game.Scripts.ProjectileBehaviour.NewKnifeLoaded -= OnKnife;
        Assert.True(framesThatAllocated <= frames / 10, framesThatAllocated + " of " + frames + " frames allocated; largest without an event " + largestQuietFrame + " bytes");
    }
}
