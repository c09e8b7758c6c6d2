/*
 * Checks that the render registry lists drawables in the order they were last switched on, however
 * they leave and come back. Each test creates a fresh world, builds pieces, flips them and then
 * reads the registry's static lists. Reading a list can itself be a step of the scenario, so where
 * a read falls among the switches matters. The last two tests look past the order to the number of
 * slots and the memory used, because removed pieces leave holes that must be closed.
 */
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

        // Pieces leave by their own switch (r2, r9) and by their object's (r5), from the middle of
        // the list and from its end.
        renderers[2].Enabled = false;
        renderers[5].SceneObject.SetActive(false);
        renderers[9].Enabled = false;
        Assert.Equal(new[] { "r0", "r1", "r3", "r4", "r6", "r7", "r8" }, RenderRegistry.MeshRenderers.Select(r => r.Name));

        renderers[2].Enabled = true;
        // The repeated switch must add nothing: r2 is listed once, and at the end, because coming
        // back counts as a new arrival.
        renderers[2].Enabled = true;
        SceneObject.DestroyImmediate(renderers[0].SceneObject);
        Assert.Equal(new[] { "r1", "r3", "r4", "r6", "r7", "r8", "r2" }, RenderRegistry.MeshRenderers.Select(r => r.Name));
    }

    public static TheoryData<string> OtherDrawables => new() { "effect", "trail", "label" };

    [Theory]
    [MemberData(nameof(OtherDrawables))]
    public void EffectsTrailsAndLabelsStayInTheOrderTheyWereEnabledThroughRemovalsAndReturns(string kind)
    {
        World.Create();
        // A delegate, so that each call to listed() asks the registry again after the latest
        // switches.
        Func<IEnumerable<string>> listed = kind switch
        {
            "effect" => () => RenderRegistry.ParticleEffects.Select(e => e.SceneObject.Name),
            "trail" => () => RenderRegistry.Trails.Select(e => e.SceneObject.Name),
            _ => () => RenderRegistry.TextLabels.Select(e => e.SceneObject.Name),
        };
        var drawables = new List<Behaviour>();
        for (var i = 0; i < 6; i++)
        {
            var obj = new SceneObject("d" + i);
            drawables.Add(kind switch
            {
                "effect" => obj.AddComponent<ParticleEffect>(),
                "trail" => obj.AddComponent<Trail>(),
                _ => obj.AddComponent<TextLabel3D>(),
            });
        }

        drawables[1].Enabled = false;
        drawables[3].SceneObject.SetActive(false);
        Assert.Equal(new[] { "d0", "d2", "d4", "d5" }, listed());

        // Back on twice (one entry), a removal read later, and one that leaves for good.
        drawables[1].Enabled = true;
        drawables[1].Enabled = true;
        drawables[4].Enabled = false;
        SceneObject.DestroyImmediate(drawables[0].SceneObject);
        drawables[3].SceneObject.SetActive(true);
        Assert.Equal(new[] { "d2", "d5", "d1", "d3" }, listed());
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

        // The loop never reads the list, so closing holes cannot depend on a read. Without it
        // 10,000 rounds would leave about as many slots; the bound of 8 allows a few open holes
        // beside the two live pieces.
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
        // Only the one switch-on is measured. Zero bytes means the full list made room by closing
        // its holes and did not move to a larger array.
        var before = GC.GetAllocatedBytesForCurrentThread();
        renderers[10].Enabled = true;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Only r20 is still off, so 63 slots for 63 pieces means that no hole is left.
        Assert.Equal(63, RenderRegistry.MeshRendererSlots);
        // Of r0 to r62, r10 and r20 have left their places, which puts r62 at index 60; r63 and
        // r10 follow in the order they came back.
        Assert.Equal(new[] { "r62", "r63", "r10" }, RenderRegistry.MeshRenderers.Skip(60).Select(r => r.Name));
    }
}
