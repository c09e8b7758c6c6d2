using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// A breakable crate: a holder (which shakes when the crate is hit, and keeps the burst and dust in view
/// after the crate is gone) with the crate body under it carrying the collectable, its health label above.
/// </summary>
public static class CrateTemplate
{
    private static readonly Color Wood = new(0.74f, 0.5f, 0.27f);
    private static readonly Color Band = new(0.45f, 0.28f, 0.14f);

    /// <summary>Health of a crate paying <paramref name="coins"/> coins: about half the coins, at least 2.</summary>
    public static int HealthFor(int coins) => Math.Max(2, (coins + 1) / 2);

    public static CollectableBehaviour Build(Transform parent, Vector3 localPosition, int coins)
    {
        var holder = new SceneObject("Crate", parent);
        holder.Transform.LocalPosition = localPosition;

        var body = new SceneObject("CrateBody", holder.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        var crate = body.AddComponent<CollectableBehaviour>();
        crate.CoinAmount = coins;
        crate.CollectableHealth = HealthFor(coins);

        var box = CombatLook.Shape(body.Transform, "Box", Meshes.Cube, Vector3.Zero, new Vector3(0.9f), CombatLook.Lit(Wood));
        box.CastShadow = true;
        CombatLook.Shape(body.Transform, "BandH", Meshes.Cube, Vector3.Zero, new Vector3(0.95f, 0.16f, 0.95f), CombatLook.Lit(Band));
        CombatLook.Shape(body.Transform, "BandV", Meshes.Cube, Vector3.Zero, new Vector3(0.16f, 0.95f, 0.95f), CombatLook.Lit(Band));
        CombatLook.Shape(body.Transform, "Coin", Meshes.Cylinder, new Vector3(0f, 0f, -0.48f), new Vector3(0.3f, 0.03f, 0.3f), CombatLook.Glowing(new Color(1f, 0.8f, 0.15f), new Color(0.3f, 0.2f, 0f)), new Vector3(90f, 0f, 0f));

        // Solid: the character's body trigger meets it, and it rests on the ground once it falls.
        var collider = body.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.9f);
        var rigidbody = body.AddComponent<RigidBody>();
        rigidbody.UseGravity = false;
        rigidbody.IsKinematic = false;
        crate.RigidBody = rigidbody;

        var label = new SceneObject("Health", body.Transform).AddComponent<TextLabel3D>();
        label.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        label.Size = 0.8f;
        label.Color = HealthLabelLook.Beatable;
        label.OutlineColor = HealthLabelLook.Outline;
        crate.HealthText = label;
        crate.HitFlash = CombatLook.AddHitFlash(body);

        crate.Particle = Burst(holder.Transform);
        crate.DustParticle = Dust(holder.Transform);
        return crate;
    }

    private static ParticleEffect Burst(Transform parent)
    {
        var burst = ParticleSetup.Burst(parent, "Burst", duration: 0.5f, count: 24, localPosition: new Vector3(0f, 0.45f, 0f));
        burst.Starting(lifetime: (0.4f, 0.8f), speed: (2f, 5f), size: (0.08f, 0.16f));
        burst.StartSpinMax = 360f;
        burst.StartColor = Wood;
        burst.StartColorAlt = Band;
        burst.GravityModifier = 1f;
        burst.RenderMode = ParticleRenderMode.Square;
        burst.MaxParticles = 32;
        return burst;
    }

    private static ParticleEffect Dust(Transform parent)
    {
        var dust = ParticleSetup.Burst(parent, "Dust", duration: 0.6f, count: 14, localPosition: new Vector3(0f, 0.2f, 0f));
        dust.Shape = ParticleShape.Hemisphere;
        dust.Starting(lifetime: (0.5f, 0.9f), speed: (0.5f, 1.4f), size: (0.3f, 0.55f));
        return dust.Cloud(new Color(0.85f, 0.8f, 0.7f, 0.7f), maxParticles: 16);
    }
}
