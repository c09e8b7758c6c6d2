using Tossfield.Engine;
using Xunit;

namespace Tossfield.Game.Tests.Runtime;

/// <summary>
/// Static partial events get generated accessors that subscribe on the current world's state, so each
/// world keeps its own handlers. The fixture is nested and has an internal event, the shapes the
/// generated part has to reproduce, and one event whose accessors are written by hand (the generator must
/// leave it alone, or the fixture would not compile).
/// </summary>
public sealed partial class PerWorldEventTests
{
    private static partial class Doorbell
    {
        private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

        private static PerWorld Statics => Slot.Current;

        public static partial event Action<int>? Rang;

        internal static partial event Action? Silenced;

        public static partial event Action? Knocked;

        public static partial event Action? Knocked
        {
            add => Statics.KnockHandlers += value;
            remove => Statics.KnockHandlers -= value;
        }

        public static void Ring(int times) => Statics.Rang?.Invoke(times);

        public static void Silence() => Statics.Silenced?.Invoke();

        public static void Knock() => Statics.KnockHandlers?.Invoke();

        private sealed class PerWorld
        {
            public Action<int>? Rang;
            public Action? Silenced;
            public Action? KnockHandlers;
        }
    }

    [Fact]
    public void Handlers_are_kept_per_world_and_removed_from_the_world_they_were_added_in()
    {
        var heardInA = new List<int>();
        var heardInB = new List<int>();
        var silencedInB = 0;
        var knockedInB = 0;
        Action<int> hearA = heardInA.Add;
        Action<int> hearB = heardInB.Add;
        using var a = World.Create();
        using var b = World.Create();

        using (a.Enter())
        {
            Doorbell.Rang += hearA;
        }

        using (b.Enter())
        {
            Doorbell.Rang += hearB;
            Doorbell.Silenced += () => silencedInB++;
            Doorbell.Knocked += () => knockedInB++;
            Doorbell.Ring(2);
            Doorbell.Silence();
            Doorbell.Knock();
        }

        using (a.Enter())
        {
            Doorbell.Ring(1);
            Doorbell.Silence();
            Doorbell.Knock();
            Doorbell.Rang -= hearA;
            Doorbell.Ring(5);
        }

        using (b.Enter())
        {
            Doorbell.Ring(3);
        }

        Assert.Equal([1], heardInA);
        Assert.Equal([2, 3], heardInB);
        Assert.Equal(1, silencedInB);
        Assert.Equal(1, knockedInB);
    }
}
