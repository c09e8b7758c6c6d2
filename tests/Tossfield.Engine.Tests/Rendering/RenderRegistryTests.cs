using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void RenderersStayInTheOrderTheyWereEnabledThroughRemovalsAndReturns()
    {
        World.Create();
        var material = new Material("m", Color.White);
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 10; i++)
        {
            renderers.Add(MeshRenderer.Create("r" + i, Meshes.Cube, material));
        }

        renderers[2].Enabled = false;
        renderers[5].SceneObject.SetActive(false);
        renderers[9].Enabled = false;
        Assert.Equal(new[] { "r0", "r1", "r3", "r4", "r6", "r7", "r8" }, RenderRegistry.MeshRenderers.Select(r => r.Name));

        renderers[2].Enabled = true;
        renderers[2].Enabled = true;
        SceneObject.DestroyImmediate(renderers[0].SceneObject);
        Assert.Equal(new[] { "r1", "r3", "r4", "r6", "r7", "r8", "r2" }, RenderRegistry.MeshRenderers.Select(r => r.Name));
    }

    [Fact]
    public void ARegistryNobodyReadsDoesNotGrowAsRenderersComeAndGo()
    {
        // A headless world never reads the list; a knife's renderer enabled and disabled over and over must
        // not pile up holes (the list would grow, and allocate, without bound).
        var world = World.Create();
        var material = new Material("m", Color.White);
        var steady = MeshRenderer.Create("steady", Meshes.Cube, material);
        var toggled = MeshRenderer.Create("toggled", Meshes.Cube, material);

        long Toggle(int times)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < times; i++)
            {
                toggled.Enabled = false;
                toggled.Enabled = true;
                world.Step(0.016f);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Toggle(1000);
        Assert.Equal(0, Toggle(20_000));
        Assert.Equal(new[] { "steady", "toggled" }, RenderRegistry.MeshRenderers.Select(r => r.Name));
        Assert.True(steady.Enabled);
    }
}
