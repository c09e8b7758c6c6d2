/*
 * Builds and destroys roots for five cycles, both deferred and at once, and compares the world's
 * object count and root list with the state before.
 */
using Xunit;

namespace Tossfield.Engine.Tests.Robustness;

/// <summary>Objects built and destroyed cycle after cycle leave nothing behind in the scene.</summary>
public sealed class DestroyedRootTests
{
    [Fact]
    public void Destroyed_roots_and_their_children_leave_the_scene()
    {
        var world = World.Create();
        new SceneObject("stays");
        world.Step(0.02f);
        var before = world.CountObjects();

        for (var cycle = 0; cycle < 5; cycle++)
        {
            var level = new SceneObject("level");
            new SceneObject("child").Transform.SetParent(level.Transform, false);
            world.Step(0.02f);
            SceneObject.Destroy(level);
            // Destroy takes effect during a step, and the child must go with its parent.
            world.Step(0.02f);
            var immediate = new SceneObject("immediate");
            // No step follows this in the last cycle, so the object has to be gone when the call
            // returns.
            SceneObject.DestroyImmediate(immediate);
        }

        Assert.Equal(before, world.CountObjects());
        Assert.Equal(new[] { "stays" }, world.ActiveScene.Roots.Select(r => r.Name));
    }
}
