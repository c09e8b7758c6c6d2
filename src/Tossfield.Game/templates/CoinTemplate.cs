using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// The pooled coin: a small gold disc. The coin animation sets its scale to 100 while it scatters and 30
/// while it flies to the icon, so the disc is built at a hundredth of its on-track size.
/// </summary>
public static class CoinTemplate
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string Name = "Coin";

    private static readonly Color Gold = new(1f, 0.8f, 0.15f);
    private static readonly Color Rim = new(0.85f, 0.58f, 0.08f);

    public static readonly Template Template = new(Name, Build);

    /// <summary>A disc of radius 0.0024 and thickness 0.0007 (0.24 by 0.07 at the scatter scale), its face along z once turned 90° about x.</summary>
    public static Mesh Disc => Statics.Disc ??= new MeshBuilder()
        .UseSubMesh(0).AddCylinder(Vector3.Zero, 0.0024f, 0.0007f, 18)
        .UseSubMesh(1).AddCylinder(Vector3.Zero, 0.0017f, 0.00075f, 18)
        .Build("CoinDisc");

    public static SceneObject Build(Transform? parent)
    {
        var root = new SceneObject(Name, parent);
        var coin = root.AddComponent<CoinAnimatorController>();
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = Disc;
        renderer.SharedMaterials = new[] { CombatLook.Glowing(Rim, new Color(0.2f, 0.12f, 0f)), CombatLook.Glowing(Gold, new Color(0.35f, 0.25f, 0.02f)) };
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        coin.RigidBody = body;
        return root;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Mesh? Disc;
    }
}
