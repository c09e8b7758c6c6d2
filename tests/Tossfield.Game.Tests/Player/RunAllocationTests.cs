using System.Numerics;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Player;

public sealed class RunAllocationTests
{
    [Fact]
    public void A_warm_run_with_a_steering_finger_allocates_nothing_per_frame()
    {
        using var game = GameHarness.Start();
        game.SkipDragTutorial();
        game.StartRun();
        game.PointerDown(game.ScreenCentre);
        for (var i = 0; i < 120; i++)
        {
            game.PointerMove(game.ScreenCentre + new Vector2(MathF.Sin(i * 0.1f) * 80f, 0f));
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            game.PointerMove(game.ScreenCentre + new Vector2(MathF.Sin(i * 0.1f) * 80f, 0f));
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
    }
}
