namespace Tossfield.Engine;

/// <summary>Draws a mesh at its object's transform, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer, IRegistryEntry
{
    private int _registrySlot = -1;

    public Mesh Mesh { get; set; } = Meshes.Cube;

    /// <summary>
    /// Level geometry that stays where it was built (track, walls, scenery). The window may merge it with other
    /// static renderers of its material into one mesh; it still follows changes, at the cost of a rebuild.
    /// </summary>
    public bool Static { get; set; }

    int IRegistryEntry.RegistrySlot
    {
        get => _registrySlot;
        set => _registrySlot = value;
    }

    /// <summary>Whether a soft round shadow is drawn on the ground below it.</summary>
    public bool CastShadow { get; set; }

    /// <summary>Radius of the ground shadow in world units; 0 takes it from the mesh's size and scale.</summary>
    public float ShadowRadius { get; set; }

    /// <summary>The world-space radius of the ground shadow.</summary>
    public float EffectiveShadowRadius
    {
        get
        {
            if (ShadowRadius > 0f)
            {
                return ShadowRadius;
            }

            var size = Mesh.BoundsSize * Transform.LossyScale;
            return 0.5f * MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.9f;
        }
    }

    /// <summary>Adds a scene object drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer Create(string name, Mesh mesh, Material material, Transform? parent = null, Vector3 localPosition = default)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    protected internal override void OnEnabled() => RenderRegistry.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Remove(this);
}
