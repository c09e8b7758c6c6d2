using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Scene;

public class BehaviourListTests
{
    // The list kind the world keeps for fixed updates: these behaviours have none, so the slot is free here.
    private const int FreeSlotKind = 2;

    private sealed class Plain : Behaviour
    {
    }

    [Fact]
    public void HolesLeftOpenBetweenFramesKeepTheOrderAndTheSlotsAndAllCloseOnceTheyAreMany()
    {
        World.Create();
        var list = new BehaviourList(FreeSlotKind);
        var model = new List<Behaviour>();
        for (var i = 0; i < 3000; i++)
        {
            var b = new SceneObject("b").AddComponent<Plain>();
            list.Add(b);
            model.Add(b);
        }

        void Check()
        {
            var seen = new List<Behaviour>();
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { } b)
                {
                    Assert.Equal(i, b.Slots[FreeSlotKind]);
                    seen.Add(b);
                }
            }

            Assert.Equal(model, seen);
        }

        // Removals all over the list and new entries, frame after frame; then a third of what is left goes at
        // once, and frames pass with no more removals.
        var random = new Random(3);
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame == 100)
            {
                foreach (var b in model.Where((_, i) => i % 3 == 0).ToList())
                {
                    list.Remove(b);
                    model.Remove(b);
                }
            }

            for (var k = 0; k < (frame < 100 ? 25 : 0); k++)
            {
                var b = model[random.Next(model.Count)];
                list.Remove(b);
                model.Remove(b);
                if (k % 3 == 0)
                {
                    var fresh = new SceneObject("n").AddComponent<Plain>();
                    list.Add(fresh);
                    model.Add(fresh);
                }
            }

            list.Compact();
            Check();
        }

        Assert.Equal(model.Count, list.Count);
    }
}
