/*
 * Holds the HUD to zero bytes allocated on the frame thread once it has settled. Both tests build
 * the in-game panel, bring labels and pools into use, wait for running counts and punches to
 * finish, and then compare the thread's allocation counter around the measured frames. The final
 * text is checked too, so the counter must really have worked.
 */
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Content.Screens;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

[Collection(RunsAloneCollection.Name)]
public sealed class HudAllocationTests : IDisposable
{
    private readonly ScreenScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_settled_hud_allocates_nothing_per_frame_and_knife_loads_of_small_powers_reuse_their_labels()
    {
        _scene.Player.CurrencyAmount = 1234;
        var panel = InGamePanelBuilder.Build(_scene.Canvas.Transform);
        panel.SceneObject.SetActive(true);
        var badge = panel.KnifeElement!;
        var icon = HudSprites.Knife();
        _scene.Player.CurrencyAmount = 1500;
        // Loading powers 1 to 3 creates their labels in advance, and the two seconds below let the
        // punches and the count to 1500 finish.
        for (var power = 1; power <= 3; power++)
        {
            badge.OnNewKnifeLoaded(icon, power);
        }

        _scene.StepSeconds(2f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            // Power 3 repeats the last one loaded, so there is no rise and no punch, just the
            // reused label.
            badge.OnNewKnifeLoaded(icon, 3);
            _scene.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1.500", panel.CurrencyElement!.CurrencyText!.Value);
    }

    [Fact]
    public void Coin_pick_ups_count_and_settle_without_allocating_once_their_labels_are_made()
    {
        _scene.Player.CurrencyAmount = 100;
        var panel = InGamePanelBuilder.Build(_scene.Canvas.Transform);
        panel.SceneObject.SetActive(true);
        var counter = panel.CurrencyElement!.SceneObject.GetComponent<CurrencyElement>()!;
        _scene.StepSeconds(2f);

        // Each run adds 30 * 5 = 150 coins, taking the amount from 100 to 250 and then 400, so the
        // prepared labels reach exactly to the final amount.
        CoinLabels.Prepare(0, 400);
        void PickUps()
        {
            for (var pickUp = 0; pickUp < 30; pickUp++)
            {
                _scene.Player.CurrencyAmount += 5;
                // Two frames are far less than the one-second count, so each further pick-up
                // interrupts a count in progress.
                _scene.Step(2);
            }

            _scene.StepSeconds(2f);
        }

        // A first run of pick-ups warms the pools of tweens and delayed calls.
        PickUps();
        var before = GC.GetAllocatedBytesForCurrentThread();
        PickUps();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("400", counter.CurrencyText!.Value);
        Assert.Equal(400, counter.CurrentCoin);
    }
}
