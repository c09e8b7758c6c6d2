/*
 * Lets the built-in player run the whole game through the harness, feeding its input before each
 * world step, until it has won one level more than the list holds.
 */
using CpiTemplate;
using Tossfield.Game.Content;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Flow;

public sealed class AutoplayerTests
{
    [Fact]
    public void The_built_in_player_passes_the_hints_and_wins_every_shipped_level_in_turn()
    {
        using var game = GameHarness.Start();
        var player = new Autoplayer(game.World, game.Scene);
        var levels = game.Scene.Levels.Count;

        // The frame limit, 60 * 60 * 14 = 50400, ends the loop if the player gets stuck.
        for (var frame = 0; frame < 60 * 60 * 14 && player.LevelsWon < levels + 1; frame++)
        {
            player.Feed();
            game.World.Step(game.Dt);
        }

        Assert.Equal(0, player.LevelsLost);
        Assert.Equal(levels + 1, player.LevelsWon);
        // Play begins at level 1, so levels + 1 wins end at levels + 2.
        Assert.Equal(levels + 2, PlayerData.Instance.PlayerLevel);
        Assert.True(PlayerData.Instance.DragTutorialPlayed);
    }
}
