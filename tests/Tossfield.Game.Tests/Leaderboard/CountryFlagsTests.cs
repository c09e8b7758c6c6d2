/*
 * Checks how a country code becomes a flag sprite and what name and flag the leaderboard database
 * hands out for a row. The tests create a new world before building anything, then get a container
 * from FlagSprites. Flags are compared by reference, so an equal copy of a sprite would fail.
 */
using CpiTemplate;
using Tossfield.Engine;
using Tossfield.Game.Content.Screens;
using Tossfield.Game.Tests.Runtime;
using Xunit;

namespace Tossfield.Game.Tests.Leaderboard;

public sealed class CountryFlagsTests
{
    [Fact]
    public void Codes_are_looked_up_in_lower_case_and_unknown_ones_give_the_default_flag()
    {
        World.Create();
        var container = FlagSprites.CreateContainer();

        // The key is "de" and the request "DE", so this holds because the code is lower-cased
        // before the lookup.
        Assert.Same(container.Flags!["de"], container.GetFlag("DE"));
        Assert.Same(container.DefaultFlag, container.GetFlag("zz"));
        Assert.NotNull(container.GetFlag(LeaderboardDatabase.PlayerFlagCode));
        Assert.NotSame(container.DefaultFlag, container.GetFlag(LeaderboardDatabase.PlayerFlagCode));
        // A container with no flag dictionary answers with its default flag instead of throwing.
        Assert.Same(container.DefaultFlag, new CountryFlagsContainer(container.DefaultFlag, null).GetFlag("de"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_code_is_logged_as_an_error_and_gives_the_default_flag(string? code)
    {
        World.Create();
        var container = FlagSprites.CreateContainer();
        // The capture has to be open before GetFlag runs, since the error is logged during that
        // call.
        using var log = new LogCapture();

        Assert.Same(container.DefaultFlag, container.GetFlag(code));

        Assert.Contains((LogKind.Error, "Country Code is NULL or EMPTY!!!"), log.Lines);
    }

    [Fact]
    public void Competitors_get_listed_names_and_flags_and_the_player_is_you_under_the_world_flag()
    {
        World.Create();
        var database = new SceneObject("Database").AddComponent<LeaderboardDatabase>();
        database.CountryFlagsContainer = FlagSprites.CreateContainer();

        Assert.Equal("YOU", database.GetName(true));
        Assert.Same(database.CountryFlagsContainer.GetFlag("row"), database.GetFlag(true));
        // Repeated because one call would check just one name and one flag from the lists.
        for (var i = 0; i < 50; i++)
        {
            Assert.Contains(database.GetName(false), LeaderboardDatabase.Names);
            Assert.Contains(database.GetFlag(false)!, database.CountryFlagsContainer.Flags!.Values);
        }
    }
}
