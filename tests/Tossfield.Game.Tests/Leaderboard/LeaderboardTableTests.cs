/*
 * Drives the leaderboard through its game-over cycle. A test sets the player's league index and
 * position, calls UpdateLeaderboard to settle the league, the gain and the rows, then calls
 * PlayUpdateAnimation to start the climb; ProgressAmount and PlayerArrayPosition are read after
 * the update that works them out. Leagues with equal smallest and largest gain make the result
 * exact. Some tests use static state such as Audio.Backend, and the class sits in a named xUnit
 * collection, whose tests do not run in parallel with one another.
 */
using CpiTemplate;
using Xunit;

namespace Tossfield.Game.Tests.Leaderboard;

[Collection(RunsAloneCollection.Name)]
public sealed class LeaderboardTableTests
{
    /// <summary>
    /// The arguments are name, number of players, smallest gain and largest gain. The number of
    /// players is also the rank at which a newcomer starts, here 100.
    /// </summary>
    private static readonly LeagueData Bronze = new("BRONZE", 100, 8, 22);
    private static readonly LeagueData Silver = new("SILVER", 500, 25, 65);

    [Fact]
    public void The_first_game_over_enters_the_first_league_at_its_last_place_and_climbs()
    {
        using var scene = new LeaderboardScene(Bronze, Silver);
        // An index of -1 means that no league has been entered yet; the update below turns it into
        // 0.
        Assert.Equal(-1, scene.Player.LeaderboardLeagueIndex);

        scene.Table.UpdateLeaderboard();

        Assert.Equal(0, scene.Player.LeaderboardLeagueIndex);
        Assert.Equal(100, scene.Table.PlayerCurrentPosition);
        Assert.InRange(scene.Table.ProgressAmount, 8, 22);
        Assert.Equal("BRONZE LEAGUE", scene.Table.LeagueIndicatorText!.Value);
        Assert.Equal(LeagueIndicatorState.Current, scene.Table.LeagueIndicatorElements[0].State);
        Assert.Equal(LeagueIndicatorState.Locked, scene.Table.LeagueIndicatorElements[1].State);

        // The gain is drawn from 8 to 22, so it is read back rather than written as a number. No
        // frame is stepped after PlayUpdateAnimation, which shows that the new rank is stored
        // before the climb has played: a gain of 15 would give 85 at once.
        var gain = scene.Table.ProgressAmount;
        scene.Table.PlayUpdateAnimation(null);
        Assert.Equal(100 - gain, scene.Player.LeaderboardPosition);
    }

    [Fact]
    public void First_place_moves_into_the_next_league_and_first_place_of_the_last_league_is_final()
    {
        using var scene = new LeaderboardScene(Bronze, Silver);
        // Rank 1 in league 0 is a finished league with another one after it, so the update moves
        // the player to league 1 at its last place, 500.
        scene.Player.LeaderboardLeagueIndex = 0;
        scene.Player.LeaderboardPosition = 1;

        scene.Table.UpdateLeaderboard();

        Assert.Equal(1, scene.Player.LeaderboardLeagueIndex);
        Assert.Equal(500, scene.Table.PlayerCurrentPosition);
        Assert.Equal("SILVER LEAGUE", scene.Table.LeagueIndicatorText!.Value);
        Assert.Equal(LeagueIndicatorState.Passed, scene.Table.LeagueIndicatorElements[0].State);
        Assert.Equal(LeagueIndicatorState.Current, scene.Table.LeagueIndicatorElements[1].State);

        // The player is now in league 1, the last one, so rank 1 has nowhere to lead. The callback
        // must then run inside PlayUpdateAnimation, as no frame is stepped before it is checked,
        // and the saved league and rank stay as they are.
        scene.Player.LeaderboardPosition = 1;
        scene.Table.UpdateLeaderboard();
        Assert.True(scene.Table.IsLeaderboardCompleted());
        var called = false;
        scene.Table.PlayUpdateAnimation(() => called = true);
        Assert.True(called);
        Assert.Equal(1, scene.Player.LeaderboardLeagueIndex);
        Assert.Equal(1, scene.Player.LeaderboardPosition);
    }

    [Fact]
    public void Only_a_promotion_is_celebrated_with_confetti_and_the_fanfare_and_the_sound_setting_silences_it()
    {
        using var scene = new LeaderboardScene(Bronze, Silver);
        var canvas = scene.Table.SceneObject.GetComponentInParent<Tossfield.Engine.Canvas>()!;
        var celebration = Tossfield.Game.Content.Screens.PromotionCelebrationBuilder.Build(canvas.Transform);
        scene.Table.Celebration = celebration;
        // This backend counts the effects it is asked to play. It is set before the first climb,
        // so the total of 1 checked after the promotion also shows that the ordinary climb played
        // nothing.
        var sound = new Tossfield.Engine.SilentAudioBackend();
        Tossfield.Engine.Audio.Backend = sound;
        scene.Step();

        // Entering the first league, and climbing inside it, are no promotion.
        Assert.True(scene.PlayGameOver());
        Assert.False(scene.Table.Promoted);
        Assert.Equal(0, celebration.Count);
        Assert.False(celebration.Ribbon!.SceneObject.ActiveSelf);

        // The player is already in league 0, so rank 1 makes the next update a promotion to
        // Silver.
        scene.Player.LeaderboardPosition = 1;
        scene.Table.UpdateLeaderboard();
        Assert.True(scene.Table.Promoted);
        scene.Table.PlayUpdateAnimation(null);
        Assert.Equal(1, celebration.Count);
        Assert.True(celebration.Playing && celebration.Ribbon.SceneObject.ActiveSelf);
        Assert.Equal("SILVER LEAGUE", celebration.LeagueLine!.Value);
        Assert.Equal((1, Tossfield.Engine.SoundEffect.Promotion), (sound.PlayCount, sound.LastEffect));

        // The confetti falls over the screen, then all of it is put away.
        var piece = celebration.Pieces[0];
        // Y grows upwards, so a falling piece ends with a smaller value.
        var top = piece.Transform.Position.Y;
        scene.StepSeconds(1.5f);
        Assert.True(piece.Transform.Position.Y < top - 100f);
        // The 1.5 s already stepped come on top of this full length, so the celebration is well
        // past its end.
        scene.StepSeconds(PromotionCelebration.Seconds);
        Assert.False(celebration.Playing);
        Assert.All(celebration.Pieces, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.False(celebration.Ribbon.SceneObject.ActiveSelf);

        // With the sound switched off the confetti still flies, silently.
        Tossfield.Engine.Audio.MasterVolume = 0f;
        // Back to first place in Bronze to earn a second promotion. The celebration count then
        // rises to 2 while the play count stays at 1.
        scene.Player.LeaderboardLeagueIndex = 0;
        scene.Player.LeaderboardPosition = 1;
        scene.Table.UpdateLeaderboard();
        scene.Table.PlayUpdateAnimation(null);
        Assert.Equal(2, celebration.Count);
        Assert.Equal(1, sound.PlayCount);
        // The volume is static and not part of the scene, so it is put back to full here.
        Tossfield.Engine.Audio.MasterVolume = 1f;
    }

    /// <summary>
    /// The gain is cut to position - 1 when it would go past rank 1. From 2, a gain of 3 to 5
    /// becomes 1; from 10, a gain of 20 to 30 becomes 9; from 50, a gain of 10 ends at 40 and is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 5, 1)]
    [InlineData(10, 20, 30, 9)]
    [InlineData(50, 10, 10, 10)]
    public void A_gain_that_would_pass_first_place_lands_exactly_on_it(int position, int min, int max, int expectedGain)
    {
        using var scene = new LeaderboardScene(new LeagueData("ONLY", 100, min, max), new LeagueData("NEXT", 200, 1, 1));
        scene.Player.LeaderboardLeagueIndex = 0;
        scene.Player.LeaderboardPosition = position;

        scene.Table.UpdateLeaderboard();

        Assert.Equal(expectedGain, scene.Table.ProgressAmount);
    }

    /// <summary>
    /// The third case shows the upper limit: 200 places take the same 2 seconds as 20.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(20, 2.0f)]
    [InlineData(200, 2.0f)]
    public void The_scroll_lasts_from_half_a_second_for_one_place_to_two_seconds_for_twenty(int gain, float seconds)
    {
        using var scene = new LeaderboardScene(new LeagueData("ONLY", 1000, gain, gain), new LeagueData("NEXT", 200, 1, 1));
        scene.Player.LeaderboardLeagueIndex = 0;
        scene.Player.LeaderboardPosition = 500;
        scene.Table.UpdateLeaderboard();
        Assert.Equal(seconds, scene.Table.GetMovementTime(), 4);

        scene.Table.PlayUpdateAnimation(null);
        // The rows change scale before they scroll, so the extra 0.05 s lands just inside the
        // scroll.
        scene.StepSeconds(LeaderboardCompetitorsFrame.CompetitorElementScaleTime + 0.05f);
        var moving = scene.CompetitorsFrame.CompetitorElements[0];
        Assert.True(moving.IsMoving);
        // The checks fall about 0.05 s before and 0.05 s after the expected end. For one place,
        // with a 0.5 s scroll, that is near 0.45 s and 0.55 s, which leaves room for StepSeconds
        // rounding up to whole frames.
        scene.StepSeconds(seconds - 0.1f);
        Assert.True(moving.IsMoving);
        scene.StepSeconds(0.1f);
        Assert.False(moving.IsMoving);
    }

    /// <summary>
    /// The final rank decides the row: 10 - 9 = 1 and 10 - 8 = 2 give index 1, while 10 - 7 = 3 and
    /// 500 - 40 = 460 give index 2.
    /// </summary>
    [Theory]
    [InlineData(10, 9, 1)]
    [InlineData(10, 8, 1)]
    [InlineData(10, 7, 2)]
    [InlineData(500, 40, 2)]
    public void The_players_row_is_second_when_ending_first_or_second_and_third_otherwise(int position, int gain, int expectedRowIndex)
    {
        using var scene = new LeaderboardScene(new LeagueData("ONLY", 1000, gain, gain), new LeagueData("NEXT", 200, 1, 1));
        scene.Player.LeaderboardLeagueIndex = 0;
        scene.Player.LeaderboardPosition = position;

        scene.Table.UpdateLeaderboard();

        var frame = scene.CompetitorsFrame;
        Assert.Equal(expectedRowIndex, frame.PlayerArrayPosition);
        Assert.Same(frame.CompetitorElements[expectedRowIndex], frame.PlayerElement);
        Assert.Equal("YOU", frame.PlayerElement!.PlayerNameText!.Value);
        Assert.False(frame.PlayerElement.Background!.Maskable);
    }

    [Theory]
    [InlineData(500, 10)]
    [InlineData(500, 3)]
    [InlineData(500, 7)]
    [InlineData(500, 1)]
    [InlineData(12, 11)]
    [InlineData(3, 1)]
    public void After_the_climb_the_rows_show_the_ranks_around_the_player_in_order(int position, int gain)
    {
        using var scene = new LeaderboardScene(new LeagueData("ONLY", 1000, gain, gain), new LeagueData("NEXT", 200, 1, 1));
        scene.Player.LeaderboardLeagueIndex = 0;
        scene.Player.LeaderboardPosition = position;

        // PlayGameOver gives up after 600 frames, or 10 s, so true means that the completion
        // callback really ran.
        Assert.True(scene.PlayGameOver());

        var newPosition = position - gain;
        Assert.Equal(newPosition, scene.Player.LeaderboardPosition);
        var rows = scene.RowsTopToBottom();
        var playerIndex = rows.FindIndex(r => r.IsPlayer);
        Assert.Equal(scene.CompetitorsFrame.PlayerArrayPosition, playerIndex);
        for (var i = 0; i < rows.Count; i++)
        {
            // Ranks are counted outwards from the player's row. From 12 with a gain of 11 the
            // player ends at rank 1 in row 1, so row 0 works out as rank 0 and must be vacant, and
            // row 2 must show rank 2.
            var rank = newPosition + i - playerIndex;
            Assert.Equal(rank < 1, rows[i].Vacant);
            if (rank >= 1)
            {
                Assert.Equal(rank, rows[i].Rank);
            }
        }
    }

    [Fact]
    public void Scrolling_rows_allocate_nothing_per_frame_once_their_rank_labels_exist()
    {
        using var scene = new LeaderboardScene(new LeagueData("ONLY", 1000, 20, 20), new LeagueData("NEXT", 200, 1, 1));
        scene.Player.LeaderboardLeagueIndex = 0;
        scene.Player.LeaderboardPosition = 500;
        // Asking for the labels beforehand keeps their creation out of the measurement. The climb
        // runs from 500 to 480, so ranks up to 600 leave a wide margin.
        for (var rank = 0; rank <= 600; rank++)
        {
            RankLabels.Of(rank);
        }

        scene.Table.UpdateLeaderboard();
        scene.Table.PlayUpdateAnimation(null);
        scene.StepSeconds(LeaderboardCompetitorsFrame.CompetitorElementScaleTime + 0.1f);
        Assert.True(scene.CompetitorsFrame.CompetitorElements[0].IsMoving);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // These 90 frames last 1.5 s and start about 0.1 s into a 2 s scroll, so the rows are
        // moving throughout the measurement.
        scene.Step(90);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
