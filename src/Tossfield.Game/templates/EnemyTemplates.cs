using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// The enemy kinds: lit low-poly figures (torso, head with a face, arms, legs), each part a body of the
/// ragdoll rig on the enemy-body layer, with the health number floating above the head, sparks for hits
/// and a puff for the disappearance. "Basic" is quick to kill; "Big" is larger, tougher and pays more.
/// </summary>
public static class EnemyTemplates
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public static readonly EnemyKind Basic = new(LevelObjectKinds.BasicEnemy, 1, 3, 1f, new Color(0.86f, 0.2f, 0.24f), true);

    public static readonly EnemyKind Big = new(LevelObjectKinds.BigEnemy, 6, 6, 1.35f, new Color(0.5f, 0.16f, 0.62f), false);

    /// <summary>Knives one body part can hold before its list of children has to grow.</summary>
    private const int KnivesPerPart = 8;

    private static readonly Color Skin = new(0.98f, 0.78f, 0.62f);
    private static readonly Color Trousers = new(0.18f, 0.18f, 0.24f);
    private static readonly Color Scared = new(1f, 0.62f, 0.3f);
    private static readonly Color Dead = new(0.42f, 0.42f, 0.46f);

    /// <summary>The template of a kind named in a level file; unknown names take the basic enemy.</summary>
    public static Template For(string kind)
    {
        var def = kind == Big.Name ? Big : Basic;
        if (!Statics.Templates.TryGetValue(def.Name, out var template))
        {
            template = new Template("Enemy_" + def.Name, parent => Build(def, parent));
            Statics.Templates[def.Name] = template;
        }

        return template;
    }

    /// <summary>Places an enemy of a kind on the track, facing the oncoming character.</summary>
    public static EnemyBehaviour Place(Transform parent, string kind, Vector3 localPosition)
    {
        var obj = For(kind).Instantiate(parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        return obj.GetComponent<EnemyBehaviour>()!;
    }

    public static SceneObject Build(EnemyKind kind, Transform? parent)
    {
        var s = kind.Scale;
        var root = new SceneObject("Enemy_" + kind.Name, parent);
        var enemy = root.AddComponent<EnemyBehaviour>();
        enemy.EnemyHealth = kind.Health;
        enemy.CurrencyToGain = kind.Coins;
        enemy.WalkIdle = kind.WalkIdle;

        // What the character's body trigger meets. It is solid rather than a trigger, so it does not
        // report contacts with the enemy's own body parts.
        var contact = root.AddComponent<BoxCollider>();
        contact.Center = new Vector3(0f, 1f * s, 0f);
        contact.Size = new Vector3(0.64f, 2f, 0.64f) * s;

        var body = CombatLook.Lit(kind.Color);
        var mats = root.AddComponent<CharMatChanger>();
        mats.AliveMatSet = new[] { body };
        mats.ScaredMatSet = new[] { CombatLook.Lit(Scared) };
        mats.DeadMatSet = new[] { CombatLook.Lit(Dead) };

        var rig = root.AddComponent<BodyRig>();
        enemy.RagdollRig = rig;

        var torso = Part(root.Transform, "Torso", new Vector3(0f, 1.15f * s, 0f), 3f, enemy, rig);
        var torsoMesh = CombatLook.Shape(torso.Transform, "Mesh", Meshes.Capsule, Vector3.Zero, new Vector3(0.6f, 0.3f, 0.42f) * s, body);
        torsoMesh.CastShadow = true;
        mats.Renderer = torsoMesh;
        AddBox(torso.SceneObject, Vector3.Zero, new Vector3(0.55f, 0.6f, 0.38f) * s);

        var head = Part(root.Transform, "Head", new Vector3(0f, 1.78f * s, 0f), 1f, enemy, rig, torso);
        CombatLook.Shape(head.Transform, "Skull", Meshes.LowPolySphere, Vector3.Zero, new Vector3(0.46f, 0.48f, 0.46f) * s, CombatLook.Lit(Skin));
        Face(head.Transform, s);
        AddSphere(head.SceneObject, 0.24f * s);

        // Limbs hang from their joints, so the walk and attack clips swing them from the shoulder and hip.
        for (var side = -1; side <= 1; side += 2)
        {
            var arm = Part(root.Transform, side < 0 ? "ArmL" : "ArmR", new Vector3(side * 0.42f * s, 1.45f * s, 0f), 0.8f, enemy, rig, torso);
            mats.AdditionalRenderers.Add(CombatLook.Shape(arm.Transform, "Mesh", Meshes.Capsule, new Vector3(side * 0.03f, -0.26f, 0f) * s, new Vector3(0.17f, 0.22f, 0.17f) * s, body, new Vector3(0f, 0f, side * 12f)));
            CombatLook.Shape(arm.Transform, "Fist", Meshes.LowPolySphere, new Vector3(side * 0.08f, -0.53f, 0f) * s, new Vector3(0.17f) * s, CombatLook.Lit(Skin));
            AddBox(arm.SceneObject, new Vector3(0f, -0.27f, 0f) * s, new Vector3(0.17f, 0.55f, 0.17f) * s);

            var leg = Part(root.Transform, side < 0 ? "LegL" : "LegR", new Vector3(side * 0.16f * s, 0.85f * s, 0f), 1.2f, enemy, rig, torso);
            CombatLook.Shape(leg.Transform, "Mesh", Meshes.Capsule, new Vector3(0f, -0.42f, 0f) * s, new Vector3(0.2f, 0.24f, 0.2f) * s, CombatLook.Lit(Trousers));
            AddBox(leg.SceneObject, new Vector3(0f, -0.42f, 0f) * s, new Vector3(0.2f, 0.8f, 0.2f) * s);
        }

        var animator = root.AddComponent<Animator>();
        animator.Controller = EnemyMotion.Controller;
        enemy.Animator = animator;
        rig.Animator = animator;

        enemy.LastHitBodyPart = torso;

        // Knives stick in the parts they hit; room for them is made now rather than during play.
        foreach (var part in enemy.Rigidbodies)
        {
            part.Transform.ReserveChildren(KnivesPerPart);
        }

        var label = new SceneObject("Health", root.Transform).AddComponent<TextLabel3D>();
        label.Transform.LocalPosition = new Vector3(0f, 2.65f * s, 0f);
        label.Size = 0.95f;
        label.Color = HealthLabelLook.Beatable;
        label.OutlineColor = HealthLabelLook.Outline;
        enemy.HealthText = label;

        enemy.DamageParticle = HitSparks(root.Transform);
        enemy.DisappearParticle = Puff(root.Transform, s);
        enemy.CharMatChanger = mats;
        enemy.HitFlash = CombatLook.AddHitFlash(root);
        return root;
    }

    private static RigidBody Part(Transform parent, string name, Vector3 localPosition, float mass, EnemyBehaviour enemy, BodyRig rig, RigidBody? anchor = null)
    {
        var obj = new SceneObject(name, parent) { Layer = CombatLayers.EnemyBody };
        obj.Transform.LocalPosition = localPosition;
        var part = obj.AddComponent<RigidBody>();
        part.Mass = mass;
        enemy.Rigidbodies.Add(part);
        rig.AddPart(part, anchor);
        return part;
    }

    private static void AddBox(SceneObject obj, Vector3 center, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }

    private static void AddSphere(SceneObject obj, float radius)
    {
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
    }

    /// <summary>Eyes with pupils, angry brows and a mouth on the front of the head (its +z, which faces the character once the enemy is turned round).</summary>
    private static void Face(Transform head, float s)
    {
        var white = CombatLook.Lit(Color.White);
        var dark = CombatLook.Lit(new Color(0.08f, 0.06f, 0.08f));
        for (var side = -1; side <= 1; side += 2)
        {
            CombatLook.Shape(head, "Eye", Meshes.LowPolySphere, new Vector3(side * 0.09f, 0.04f, 0.19f) * s, new Vector3(0.11f, 0.12f, 0.06f) * s, white);
            CombatLook.Shape(head, "Pupil", Meshes.LowPolySphere, new Vector3(side * 0.085f, 0.035f, 0.22f) * s, new Vector3(0.05f, 0.06f, 0.03f) * s, dark);
            CombatLook.Shape(head, "Brow", Meshes.Cube, new Vector3(side * 0.09f, 0.13f, 0.2f) * s, new Vector3(0.12f, 0.03f, 0.03f) * s, dark, new Vector3(0f, 0f, side * -18f));
        }

        CombatLook.Shape(head, "Mouth", Meshes.Cube, new Vector3(0f, -0.1f, 0.2f) * s, new Vector3(0.14f, 0.03f, 0.03f) * s, dark);
    }

    private static ParticleEffect HitSparks(Transform parent)
    {
        var sparks = ParticleSetup.Burst(parent, "HitSparks", duration: 0.3f, count: 16);
        sparks.Starting(lifetime: (0.2f, 0.4f), speed: (2.5f, 5f), size: (0.06f, 0.12f));
        sparks.StartColor = new Color(1f, 0.9f, 0.4f);
        sparks.StartColorAlt = new Color(1f, 0.45f, 0.15f);
        sparks.GravityModifier = 0.6f;
        sparks.SizeOverLifetimeEnd = 0.2f;
        sparks.Additive = true;
        sparks.MaxParticles = 32;
        return sparks;
    }

    private static ParticleEffect Puff(Transform parent, float s)
    {
        var puff = ParticleSetup.Burst(parent, "Puff", duration: 0.6f, count: 20, localPosition: new Vector3(0f, 0.8f * s, 0f));
        puff.Shape = ParticleShape.SphereVolume;
        puff.ShapeRadius = 0.5f * s;
        puff.Starting(lifetime: (0.4f, 0.7f), speed: (0.6f, 1.6f), size: (0.25f, 0.45f));
        return puff.Cloud(new Color(0.95f, 0.95f, 1f, 0.9f), maxParticles: 32);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    }
}
