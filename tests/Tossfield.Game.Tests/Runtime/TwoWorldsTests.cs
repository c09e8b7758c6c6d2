/*
 * Plays seeded games with an automatic player and compares the lists of state hashes they leave
 * behind. Run ties one harness to one player and advances it a frame at a time, while Alone plays
 * a whole game to give the baseline. The tests then repeat the same seeds interleaved or on
 * parallel threads and expect identical lists.
 */
using Tossfield.Engine;
using Tossfield.Game.Autoplay;
using Tossfield.Game.Bootstrap;
using Tossfield.Game.Tests.Harness;
using Xunit;

namespace Tossfield.Game.Tests.Runtime;

/// <summary>
/// Two whole games in one process: each keeps its own engine and game state, so stepping them in turn on
/// one thread, or side by side on two threads, ends each exactly where it ends when it runs alone.
/// </summary>
public sealed class TwoWorldsTests
{
    /// <summary>
    /// 60 * 45 gives 2700 frames, so a hash every 450 frames leaves six in a full run.
    /// </summary>
    private const int Frames = 60 * 45;
    private const int HashEvery = 450;

    private sealed class Run : IDisposable
    {
        private readonly AutoPlayer _player;

        public Run(int seed)
        {
            Game = GameHarness.Start(seed: seed);
            _player = new AutoPlayer(Game.World, Game.Scene);
        }

        public GameHarness Game { get; }

        public List<string> Hashes { get; } = new();

        public void Frame(int index)
        {
            // The world is entered for the whole frame, because PlayerData.Instance is reached
            // through a static member and must resolve to this game's data, not the other's.
            using (Game.World.Enter())
            {
                // The pointer is chosen from the state before the step and handed to the input
                // first, so the step acts on it.
                var pointer = _player.NextPointer();
                Game.World.Input.BeginFrame(pointer.Position, pointer.Held);
                Game.World.Step(Game.Dt);
                // With index + 1 the first hash falls after frame index 449 and the last after
                // 2699, the final frame.
                if ((index + 1) % HashEvery == 0)
                {
                    Hashes.Add(GameStateHash.Text(Game.World) + " coins " + CpiTemplate.PlayerData.Instance.CurrencyAmount);
                }
            }
        }

        public void Dispose() => Game.Dispose();
    }

    private static List<string> Alone(int seed)
    {
        using var run = new Run(seed);
        for (var i = 0; i < Frames; i++)
        {
            run.Frame(i);
        }

        return run.Hashes;
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_match_each_game_run_alone()
    {
        var aloneA = Alone(7);
        var aloneB = Alone(11);
        // If both seeds gave the same hashes, the comparison below could not reveal two games
        // mixing their state.
        Assert.NotEqual(aloneA, aloneB);

        using var a = new Run(7);
        using var b = new Run(11);
        for (var i = 0; i < Frames; i++)
        {
            a.Frame(i);
            b.Frame(i);
        }

        Assert.Equal(aloneA, a.Hashes);
        Assert.Equal(aloneB, b.Hashes);
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_match_each_game_run_alone()
    {
        var alone = Alone(5);
        var results = new List<string>[2];
        var threads = new Thread[2];
        for (var t = 0; t < threads.Length; t++)
        {
            // A for loop's variable is shared by the lambdas that capture it, so a thread could
            // see a later t; the copy fixes its slot.
            var slot = t;
            threads[t] = new Thread(() => results[slot] = Alone(5));
            threads[t].Start();
        }

        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "a game thread did not finish");
        }

        Assert.Equal(alone, results[0]);
        Assert.Equal(alone, results[1]);
    }
}
