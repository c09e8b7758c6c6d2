using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>Shared materials and shape helpers of the fighting pieces: one material per colour, made once.</summary>
public static class CombatLook
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public static Material Lit(Color color) => Get(color, Color.Black, ShadingModel.Lit);

    /// <summary>A lit material that also glows a little, for metal and magic.</summary>
    public static Material Glowing(Color color, Color emission) => Get(color, emission, ShadingModel.Lit);

    public static Material Unlit(Color color) => Get(color, Color.Black, ShadingModel.Unlit);

    /// <summary>What a hit body shows for a moment: near white whatever the light.</summary>
    public static Material Flash => Get(Color.White, new Color(0.8f, 0.8f, 0.78f), ShadingModel.Lit);

    /// <summary>Gives a built body its hit flash, over every mesh it has now.</summary>
    public static HitFlash AddHitFlash(SceneObject body)
    {
        var flash = body.AddComponent<HitFlash>();
        flash.FlashMaterial = Flash;
        flash.Collect();
        return flash;
    }

    public static MeshRenderer Shape(Transform parent, string name, Mesh mesh, Vector3 center, Vector3 scale, Material material, Vector3 eulerDegrees = default)
    {
        var renderer = MeshRenderer.Create(name, mesh, material, parent, center);
        renderer.Transform.LocalScale = scale;
        renderer.Transform.LocalRotation = Rotations.Euler(eulerDegrees);
        return renderer;
    }

    public static Color Shade(Color color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A);

    private static Material Get(Color color, Color emission, ShadingModel shading)
    {
        var key = (color, emission, shading);
        if (!Statics.Cache.TryGetValue(key, out var material))
        {
            material = new Material("Combat " + color.ToHex(), color, shading);
            if (emission != Color.Black)
            {
                material.EmissionColor = emission;
            }

            Statics.Cache[key] = material;
        }

        return material;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public readonly Dictionary<(Color Color, Color Emission, ShadingModel Shading), Material> Cache = new();
    }
}
