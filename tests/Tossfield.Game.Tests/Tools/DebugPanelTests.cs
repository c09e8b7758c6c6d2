/*
 * Drives the debug panel with key taps stepped through a CommonScene and with direct calls on the
 * panel host, then compares its rows with PlayerData, Preferences and PlatformServices. A test
 * opens the panel with F1 before it looks for a row, because RowOf and GoToPage work on the rows
 * of the page on show and turn pages to get there. The player data, preferences and option
 * registry are reached through static members, so a test sets the values it relies on and takes
 * back the options it registered.
 */
using CpiTemplate;
using KorvetNavigation;
using Tossfield.Engine;
using Tossfield.Game.Tests.Common;
using Xunit;

namespace Tossfield.Game.Tests.Tools;

public sealed class DebugPanelTests : IDisposable
{
    private readonly CommonScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private DebugPanelHost Panel => _scene.Screens.DebugPanel;

    /// <summary>
    /// Gives a whole tap: one frame stepped with the key down and one with it up. BeginFrame comes
    /// between them, so the release belongs to a later input frame than the press.
    /// </summary>
    private void Press(Key key)
    {
        _scene.World.Input.SetKey(key, true);
        _scene.World.Step(CommonScene.Frame);
        _scene.World.Input.BeginFrame(_scene.Pointer, false);
        _scene.World.Input.SetKey(key, false);
        _scene.World.Step(CommonScene.Frame);
    }

    /// <summary>
    /// Starts at the page on show, not at page 0, and turns at most PageCount pages. The panel
    /// stays on the page where the row was found. Header is tested first, so Option is read only on
    /// rows that are not headers.
    /// </summary>
    private DebugPanelHost.Row RowOf(string name)
    {
        for (var page = 0; page < Panel.PageCount; page++)
        {
            foreach (var row in Panel.ShownRows)
            {
                if (row.Header == null && row.Option.Name == name)
                {
                    return row;
                }
            }

            Panel.NextPage();
        }

        throw new InvalidOperationException(name + " is not on the panel.");
    }

    [Fact]
    public void F1_opens_and_closes_the_panel_and_while_open_escape_closes_it_before_the_screens_hear_it()
    {
        var popups = _scene.Layers.Popups;
        popups.Register("PopupA");
        _scene.StepSeconds(0.5f);
        Assert.Equal("PopupA", popups.ActiveView?.ContentType);

        Press(Key.F1);
        Assert.True(Panel.IsOpen);
        Assert.Equal("Jenkins Informations", Panel.ShownRows[0].Header);
        Press(Key.Escape);
        Assert.False(Panel.IsOpen);
        // Half a second gives a popup that did hear Escape time to close, so finding it still
        // active shows that the panel kept the key to itself.
        _scene.StepSeconds(0.5f);
        Assert.Equal("PopupA", popups.ActiveView?.ContentType);

        Press(Key.F1);
        Press(Key.F1);
        Assert.False(Panel.IsOpen);
        // With the panel shut, the same key does close the popup, which proves that the earlier
        // Escape was held back and not merely ignored.
        Press(Key.Escape);
        _scene.StepSeconds(0.5f);
        Assert.Null(popups.ActiveView);
    }

    [Fact]
    public void Numbers_are_changed_with_the_buttons_and_by_typing_and_destructive_actions_ask_first()
    {
        PlayerData.Instance.CurrencyAmount = 10;
        Press(Key.F1);
        var coins = RowOf("CoinAmount");
        Assert.Equal("10", coins.Value!.Value);
        Panel.Nudge(coins, 1);
        Assert.Equal((11, "11"), (PlayerData.Instance.CurrencyAmount, coins.Value.Value));

        // Typing replaces the old number: 4 and 2 show "42_", not "1142". The underscore lasts
        // until Enter stores the value.
        Panel.BeginEdit(coins);
        Press(Key.Alpha4);
        Press(Key.Alpha2);
        Assert.Equal("42_", coins.Value.Value);
        Press(Key.Enter);
        Assert.Equal((42, "42"), (PlayerData.Instance.CurrencyAmount, coins.Value.Value));

        // Typing -3 ends at 0, not at 3 or the former 42, so the minus sign counts and the amount
        // stops at zero.
        Panel.BeginEdit(coins);
        Press(Key.Minus);
        Press(Key.Alpha3);
        Press(Key.Enter);
        Assert.Equal((0, "0"), (PlayerData.Instance.CurrencyAmount, coins.Value.Value));

        // Escape drops the typed 7 and ends only the edit; the panel stays open.
        Panel.BeginEdit(coins);
        Press(Key.Alpha7);
        Press(Key.Escape);
        Assert.True(Panel.IsOpen);
        Assert.Equal(0, PlayerData.Instance.CurrencyAmount);

        var clear = RowOf("ClearPreferences");
        Preferences.SetString("kept", "yes");
        // The first call only parks the option in PendingConfirmation. Escape then clears it
        // without running the action, so the stored key survives and no quit is requested.
        Panel.RunOrConfirm(clear.Option);
        Assert.Same(clear.Option, Panel.PendingConfirmation);
        Press(Key.Escape);
        Assert.Null(Panel.PendingConfirmation);
        Assert.True(Panel.IsOpen);
        Assert.True(Preferences.HasKey("kept"));
        Assert.False(PlatformServices.QuitRequested);

        Panel.RunOrConfirm(clear.Option);
        Panel.Confirm();
        Assert.False(Preferences.HasKey("kept"));
        Assert.True(PlatformServices.QuitRequested);
    }

    [Fact]
    public void A_long_read_only_value_gets_rows_of_its_own_and_never_spills_onto_its_neighbours()
    {
        var longValues = new LongValues();
        // Registered before F1 opens the panel, and removed in the finally block so that a failed
        // assertion cannot leave these rows to other tests.
        DebugOptionsRegistry.Add(longValues);
        try
        {
            Press(Key.F1);
            var seen = 0;
            for (var page = 0; page < Panel.PageCount; page++)
            {
                GoToPage(page);
                _scene.World.Step(CommonScene.Frame);
                // A header in last place would be parted from its options, which would begin on
                // the next page.
                Assert.Null(Panel.ShownRows[^1].Header);
                foreach (var row in Panel.ShownRows)
                {
                    if (row.Header == null && row.Option.Kind == DebugOptionKind.ReadOnly)
                    {
                        var text = row.Value!;
                        Assert.True(text.Layout.Height <= text.RectTransform.Rect.Height, row.Option.Name + " spills out of its row");
                        seen += row.Option.Name is nameof(LongValues.Wrapping) or nameof(LongValues.List) ? 1 : 0;
                    }
                }
            }

            // Both long values must have been met, otherwise the height check could pass without
            // ever reaching them.
            Assert.Equal(2, seen);
        }
        finally
        {
            DebugOptionsRegistry.Remove(longValues);
        }
    }

    /// <summary>
    /// Turns one page at a time in either direction. The page must be one the panel can reach,
    /// since the loops end only when Page equals it.
    /// </summary>
    private void GoToPage(int page)
    {
        while (Panel.Page > page)
        {
            Panel.PreviousPage();
        }

        while (Panel.Page < page)
        {
            Panel.NextPage();
        }
    }

    /// <summary>
    /// Covers two ways of being long: one line that has to wrap, and 60 lines split by line breaks.
    /// </summary>
    private sealed class LongValues
    {
        [System.ComponentModel.Category("Long")]
        public string Wrapping => "last try: no answer (Connection refused (127.0.0.1:5280)) while the tracker was starting up again";

        [System.ComponentModel.Category("Long")]
        public string List => string.Join("\n", Enumerable.Range(1, 60).Select(i => "League Name: LEAGUE " + i));
    }
}
