/*
 * Checks that engine state belongs to a world and not to the process. World.Create makes the new
 * world current, so the static accessors then answer for that one, while Enter switches back to an
 * earlier world until its scope is disposed. The tests set state in one world and look for it in
 * another, on a thread without a world, and after a world is disposed.
 */
using System.Numerics;
using Xunit;

namespace Tossfield.Engine.Tests.Scene;

public sealed class WorldStateTests
{
    private sealed class Resource : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// One static slot serves all the worlds here, yet Current gives a different Resource in each,
    /// made by this factory.
    /// </summary>
    private static readonly WorldSlot<Resource> HeldOpen = new(static () => new Resource());

    [Fact]
    public void Settings_made_in_one_world_stay_in_it_and_a_new_world_starts_from_the_defaults()
    {
        var first = World.Create(new WorldOptions { Seed = 3 });
        Engine.Physics.Gravity = new Vector3(0f, -1f, 0f);
        Layers.Define(9, "Knife");
        Tweens.DefaultEase = Ease.Linear;
        RenderSettings.Fog = true;
        Engine.Preferences.SetInt("coins", 12);
        var firstDraw = EngineRandom.Range(0, 1_000_000);

        var second = World.Create(new WorldOptions { Seed = 3 });
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Engine.Physics.Gravity);
        Assert.Equal(-1, Layers.NameToLayer("Knife"));
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.False(RenderSettings.Fog);
        Assert.False(Engine.Preferences.HasKey("coins"));
        // Both worlds were seeded with 3, so the first draw in each must match.
        Assert.Equal(firstDraw, EngineRandom.Range(0, 1_000_000));

        using (first.Enter())
        {
            Assert.Equal(new Vector3(0f, -1f, 0f), Engine.Physics.Gravity);
            Assert.Equal(9, Layers.NameToLayer("Knife"));
            Assert.Equal(12, Engine.Preferences.GetInt("coins"));
            // The 1 counts the single draw made in this world; the draw made in the second world
            // must not advance it.
            Assert.Equal((3, 1L), EngineRandom.State);
        }

        Assert.Same(second, World.Current);
    }

    [Fact]
    public void A_thread_that_runs_no_world_reaches_no_world_state()
    {
        World.Create();
        Exception? failure = null;
        var hadWorld = true;
        var thread = new Thread(() =>
        {
            // hadWorld starts as true, so the test also fails if this body never runs.
            hadWorld = World.HasCurrent;
            failure = Record.Exception(() => Engine.Physics.Gravity);
        });
        thread.Start();
        thread.Join();

        Assert.False(hadWorld);
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("No world is current", failure!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Disposing_a_world_closes_what_its_state_holds_open_and_no_other_world_s()
    {
        var first = World.Create();
        var held = HeldOpen.Current;
        var second = World.Create();
        var other = HeldOpen.Current;

        first.Dispose();

        Assert.True(held.Disposed);
        Assert.False(other.Disposed);
        Assert.NotSame(held, other);
        Assert.Same(other, HeldOpen.In(second));
    }
}
