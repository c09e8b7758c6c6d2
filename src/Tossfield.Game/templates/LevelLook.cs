namespace Tossfield.Game.Content;

/// <summary>Small builders of the level's look: coloured low-poly shapes, trigger volumes and the sky.</summary>
public static class LevelLook
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>One shared lit material per colour, so identical pieces batch and nothing is made per frame.</summary>
    public static Material Lit(Color color)
    {
        if (!Statics.Materials.TryGetValue(color, out var material))
        {
            material = new Material("Lit " + color.ToHex(), color);
            Statics.Materials[color] = material;
        }

        return material;
    }

    public static Material Sky(Color horizon)
    {
        var top = new Color(horizon.R * 0.55f, horizon.G * 0.7f, MathF.Min(1f, horizon.B * 1.05f));
        return Material.CreateSky(top, horizon, "Sky " + horizon.ToHex());
    }

    public static Color Shade(Color color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A);

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/> (local to <paramref name="parent"/>).</summary>
    public static MeshRenderer Box(Transform parent, string name, Vector3 center, Vector3 size, Color color) =>
        Shape(parent, name, Meshes.Cube, center, size, color);

    public static MeshRenderer Shape(Transform parent, string name, Mesh mesh, Vector3 center, Vector3 scale, Color color)
    {
        var renderer = MeshRenderer.Create(name, mesh, Lit(color), parent, center);
        renderer.Transform.LocalScale = scale;
        return renderer;
    }

    /// <summary>Adds a trigger box to <paramref name="obj"/>.</summary>
    public static BoxCollider TriggerBox(SceneObject obj, Vector3 center, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public readonly Dictionary<Color, Material> Materials = new();
    }
}
