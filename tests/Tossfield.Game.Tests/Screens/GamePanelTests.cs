/*
 * Opens and closes the in-game and loading panels through the navigation manager. A closing is
 * reported in two ways, by the view's Closed event with its success flag and by the CloseCallback
 * of the parameters used to open it, and the tests count both. Another test checks that the level
 * label is written on opening.
 */
using CpiTemplate;
using KorvetNavigation;
using Tossfield.Game.Content.Screens;
using Xunit;

namespace Tossfield.Game.Tests.Screens;

public sealed class GamePanelTests : IDisposable
{
    private readonly ScreenScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(GameContentTypes.InGamePanel)]
    [InlineData(GameContentTypes.LoadingPanel)]
    public void A_panel_closed_by_the_manager_reports_its_closing_once(string contentType)
    {
        var (panels, _) = _scene.Navigation();
        panels.AddDefinition(GameContentTypes.InGamePanel, InGamePanelBuilder.Build(_scene.Canvas.Transform));
        panels.AddDefinition(GameContentTypes.LoadingPanel, LoadingPanelBuilder.Build(_scene.Canvas.Transform));
        var closed = new List<bool>();
        var view = (PanelView)panels.Definitions[contentType];
        view.Closed += closed.Add;

        // The second round catches handlers that pile up on reopening. The callback counter starts
        // afresh with its new parameters and must reach 1, while the Closed list spans both rounds
        // and must equal the round number.
        for (var round = 1; round <= 2; round++)
        {
            var callbacks = 0;
            var record = new PanelParams(contentType) { CloseCallback = _ => callbacks++ };
            // Success is set before opening, so the value reported on closing tells whether
            // opening cleared it.
            view.IsSuccess = true;
            panels.Open(record);
            _scene.Step();
            Assert.True(view.SceneObject.ActiveSelf);

            panels.Close();
            // No frame is stepped after Close: the view is hidden and the manager has no active
            // view as soon as the call returns.
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.Null(panels.ActiveView);
            Assert.Equal(1, callbacks);
            Assert.Equal(round, closed.Count);
        }

        // The loading panel clears the result when it opens; the in-game panel keeps the one it had.
        Assert.Equal(contentType == GameContentTypes.InGamePanel, closed[0]);
    }

    [Fact]
    public void The_in_game_panel_shows_the_players_level_when_it_opens()
    {
        var (panels, _) = _scene.Navigation();
        var panel = InGamePanelBuilder.Build(_scene.Canvas.Transform);
        panels.AddDefinition(GameContentTypes.InGamePanel, panel);
        // The level changes after the panel is built, so the label can only read 27 if opening
        // refreshes it.
        _scene.Player.PlayerLevel = 27;
        panels.Open(GameContentTypes.InGamePanel);
        Assert.Equal("LEVEL 27", panel.LevelText!.Value);
    }
}
