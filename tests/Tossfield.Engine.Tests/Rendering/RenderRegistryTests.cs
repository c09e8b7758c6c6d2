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
    public void PiecesSwitchedOnAndOffInAWorldNobodyDrawsDoNotGrowTheListForEver()
    {
        World.Create();
        var material = new Material("m", Color.White);
        MeshRenderer.Create("steady", Meshes.Cube, material);
        var pooled = MeshRenderer.Create("pooled", Meshes.Cube, material);
        for (var i = 0; i < 10_000; i++)
        {
            pooled.Enabled = false;
            pooled.Enabled = true;
        }

        Assert.InRange(RenderRegistry.MeshRendererSlots, 2, 8);
        Assert.Equal(new[] { "steady", "pooled" }, RenderRegistry.MeshRenderers.Select(r => r.Name));
    }

    [Fact]
    public void AFullListWithHolesClosesThemRatherThanGrowWhenAPieceIsSwitchedOn()
    {
        World.Create();
        var material = new Material("m", Color.White);
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 64; i++)
        {
            renderers.Add(MeshRenderer.Create("r" + i, Meshes.Cube, material));
        }

        // 64 slots, all taken, one of them a hole; then pieces go off and on as pooled ones do in play.
        renderers[63].Enabled = false;
        _ = RenderRegistry.MeshRenderers;
        renderers[10].Enabled = false;
        renderers[63].Enabled = true;
        renderers[20].Enabled = false;
        var before = GC.GetAllocatedBytesForCurrentThread();
        renderers[10].Enabled = true;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(63, RenderRegistry.MeshRendererSlots);
        Assert.Equal(new[] { "r62", "r63", "r10" }, RenderRegistry.MeshRenderers.Skip(60).Select(r => r.Name));
    }
}
