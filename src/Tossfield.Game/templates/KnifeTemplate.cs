using Game.Scripts;

namespace Tossfield.Game.Content;

/// <summary>
/// The pooled knife: five looks of rising power (iron, bronze, gold, ruby, plasma), each with its own trail
/// colours, trail sparks from gold on, and an icon for the knife display; a flight trail on the root.
/// </summary>
public static class KnifeTemplate
{
    public const string Name = "Knife";

    /// <summary>The looks, weakest first: name, the power the look serves below, blade, handle, glow, sparks.</summary>
    public static readonly KnifeLook[] Looks =
    {
        new("Iron", 4, new Color(0.78f, 0.8f, 0.84f), new Color(0.45f, 0.28f, 0.16f), Color.Black, false, 2f),
        new("Bronze", 8, new Color(0.88f, 0.56f, 0.28f), new Color(0.3f, 0.18f, 0.1f), new Color(0.12f, 0.06f, 0f), false, 2.2f),
        new("Gold", 14, new Color(1f, 0.83f, 0.22f), new Color(0.2f, 0.16f, 0.3f), new Color(0.35f, 0.25f, 0f), true, 2.4f),
        new("Ruby", 22, new Color(0.95f, 0.16f, 0.26f), new Color(0.15f, 0.12f, 0.14f), new Color(0.45f, 0.02f, 0.05f), true, 2.6f),
        new("Plasma", 1000, new Color(0.35f, 0.9f, 1f), new Color(0.12f, 0.1f, 0.3f), new Color(0.2f, 0.6f, 0.9f), true, 2.9f),
    };

    public static readonly Template Template = new(Name, Build);

    public static SceneObject Build(Transform? parent)
    {
        var root = new SceneObject(Name, parent);
        var knife = root.AddComponent<ProjectileBehaviour>();
        knife.EnemyColliders = CombatLayers.EnemyBodyMask;

        var trail = root.AddComponent<Trail>();
        // A thin streak that thins and fades to nothing behind the knife.
        trail.Time = 0.22f;
        trail.StartWidth = 0.1f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.06f;
        trail.Additive = true;
        trail.Emitting = false;
        knife.TrailRenderer = trail;

        var sparksObject = new SceneObject("TrailSparks", root.Transform);
        var sparks = sparksObject.AddComponent<ParticleEffect>();
        sparks.Looping = true;
        sparks.EmissionRate = 45f;
        sparks.Starting(lifetime: (0.2f, 0.35f), speed: (0.2f, 0.8f), size: (0.05f, 0.1f));
        sparks.SizeOverLifetimeEnd = 0f;
        sparks.Additive = true;
        sparks.MaxParticles = 32;
        knife.ParticleSystems.Add(sparks);

        for (var i = 0; i < Looks.Length; i++)
        {
            var look = Looks[i];
            var visual = BuildVisual(root.Transform, look);
            var label = new SceneObject("PowerText", visual.Transform).AddComponent<TextLabel3D>();
            label.Size = 0.2f;
            label.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
            label.SceneObject.SetActive(false);
            knife.ProjectileModels.Add(new ProjectileModel(visual, look.MaxPower, look.TrailGradient(), look.Sparks, look.Icon(), label));
        }

        return root;
    }

    /// <summary>
    /// One look. The blade points forward (−x of the visual, which rests turned a quarter about y), so the
    /// flight's spin about the visual's own z axis tumbles it end over end.
    /// </summary>
    private static SceneObject BuildVisual(Transform parent, KnifeLook look)
    {
        var visual = new SceneObject("Model_" + look.Name, parent);
        visual.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        visual.Transform.LocalScale = new Vector3(look.Scale);
        var blade = look.Glow == Color.Black ? CombatLook.Lit(look.Blade) : CombatLook.Glowing(look.Blade, look.Glow);
        var edge = CombatLook.Glowing(Color.Lerp(look.Blade, Color.White, 0.65f), Color.Lerp(look.Glow, Color.White, 0.3f));
        var handle = CombatLook.Lit(look.Handle);
        var metal = CombatLook.Lit(CombatLook.Shade(look.Blade, 0.6f));

        // A long, slim blade with a bright ground edge and a point, a narrow guard, a thin wrapped grip.
        CombatLook.Shape(visual.Transform, "Blade", Meshes.Cube, new Vector3(-0.24f, 0f, -0.006f), new Vector3(0.4f, 0.016f, 0.062f), blade);
        CombatLook.Shape(visual.Transform, "Edge", Meshes.Cube, new Vector3(-0.24f, 0f, 0.031f), new Vector3(0.4f, 0.012f, 0.014f), edge);
        CombatLook.Shape(visual.Transform, "Tip", Meshes.Cone, new Vector3(-0.49f, 0f, 0f), new Vector3(0.016f, 0.1f, 0.076f), edge, new Vector3(0f, 0f, 90f));
        CombatLook.Shape(visual.Transform, "Guard", Meshes.Cube, new Vector3(-0.03f, 0f, 0f), new Vector3(0.03f, 0.04f, 0.16f), metal);
        CombatLook.Shape(visual.Transform, "Handle", Meshes.Cylinder, new Vector3(0.09f, 0f, 0f), new Vector3(0.045f, 0.2f, 0.045f), handle, new Vector3(0f, 0f, 90f));
        CombatLook.Shape(visual.Transform, "Pommel", Meshes.LowPolySphere, new Vector3(0.2f, 0f, 0f), new Vector3(0.058f), metal);
        return visual;
    }
}
