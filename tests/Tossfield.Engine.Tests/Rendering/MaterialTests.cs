/*
 * Checks how material properties are addressed and when renderers share or copy materials. Reading
 * Material or Materials gives a renderer its own copies, while SharedMaterial hands out the shared
 * instance, so a change there reaches other users of it.
 */
using Tossfield.Engine;
using Xunit;

namespace Tossfield.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void ColoursAreAddressedByNameOrId()
    {
        var m = new Material("Fog");
        var id = Material.PropertyToId("Color_58E0201D");

        m.SetColor("Color_58E0201D", Color.Red);
        // The Color property and the name "_Color" lead to the same value.
        m.Color = Color.Blue;

        Assert.Equal(id, Material.PropertyToId("Color_58E0201D"));
        Assert.Equal(Color.Red, m.GetColor(id));
        Assert.Equal(Color.Blue, m.GetColor("_Color"));
        Assert.True(m.HasProperty("Color_58E0201D"));
        Assert.False(m.HasProperty("_Missing"));
        Assert.Equal(Color.Black, m.EmissionColor);
    }

    [Fact]
    public void RendererMaterialsAreOwnCopies_SharedOnesStayUntouched()
    {
        World.Create();
        var shared = new Material("Segment", Color.White);
        var second = new Material("Stripe", Color.Gray);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterials = new[] { shared, second };
        b.SharedMaterials = new[] { shared, second };

        // Slot 1 is changed through Materials and slot 0 through Material; both write to copies,
        // so the shared originals keep gray and white.
        a.Materials[1].Color = Color.Red;
        a.Material.Color = Color.Green;

        Assert.Equal(Color.Gray, second.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(second, b.SharedMaterials[1]);
        Assert.Equal(Color.Red, a.MaterialFor(1).Color);
        // Index 5 lies past the two materials and falls back to the last one, the red copy in slot
        // 1.
        Assert.Equal(Color.Red, a.MaterialFor(5).Color);
        Assert.Same(a.Materials, a.Materials);

        b.SharedMaterial.Color = Color.Yellow;
        Assert.Equal(Color.Yellow, shared.Color);
    }
}
