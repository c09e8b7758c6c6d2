namespace Tossfield.Game.Content;

/// <summary>
/// The running character's body, seen mostly from behind: legs with shoes on hip pivots that stride while
/// it runs, shorts, a shirt with a bright belt and collar, a head with hair, and a soft shadow under it.
/// </summary>
public static class CharacterLook
{
    public static readonly Color Skin = new(1f, 0.78f, 0.62f);
    public static readonly Color Shirt = new(0.18f, 0.5f, 0.95f);
    public static readonly Color Shorts = new(0.16f, 0.2f, 0.36f);
    public static readonly Color Shoes = new(0.98f, 0.98f, 1f);
    public static readonly Color Hair = new(0.36f, 0.2f, 0.12f);
    public static readonly Color Stripe = new(1f, 0.72f, 0.16f);

    /// <summary>Builds the body under <paramref name="model"/>; returns the renderer that casts the ground shadow.</summary>
    public static MeshRenderer Body(Transform model)
    {
        var stride = model.SceneObject.AddComponent<RunnerStride>();
        stride.LeftLeg = Leg(model, "LeftLeg", -1f);
        stride.RightLeg = Leg(model, "RightLeg", 1f);

        LevelLook.Shape(model, "Hips", Meshes.Capsule, new Vector3(0f, 0.98f, 0f), new Vector3(0.54f, 0.2f, 0.36f), Shorts);
        var torso = LevelLook.Shape(model, "Torso", Meshes.Capsule, new Vector3(0f, 1.34f, 0f), new Vector3(0.6f, 0.34f, 0.4f), Shirt);
        torso.CastShadow = true;
        torso.ShadowRadius = 0.5f;
        LevelLook.Shape(model, "Collar", Meshes.Cylinder, new Vector3(0f, 1.64f, 0f), new Vector3(0.3f, 0.06f, 0.3f), Stripe);
        LevelLook.Shape(model, "Belt", Meshes.Cylinder, new Vector3(0f, 1.08f, 0f), new Vector3(0.56f, 0.08f, 0.4f), Stripe);
        LevelLook.Shape(model, "Neck", Meshes.Cylinder, new Vector3(0f, 1.72f, 0f), new Vector3(0.18f, 0.14f, 0.18f), Skin);
        LevelLook.Shape(model, "Head", Meshes.Sphere, new Vector3(0f, 2.0f, 0f), new Vector3(0.5f, 0.52f, 0.5f), Skin);
        LevelLook.Shape(model, "Hair", Meshes.LowPolySphere, new Vector3(0f, 2.1f, -0.05f), new Vector3(0.54f, 0.42f, 0.52f), Hair);
        LevelLook.Shape(model, "EarL", Meshes.Sphere, new Vector3(-0.25f, 1.99f, 0f), new Vector3(0.08f, 0.13f, 0.1f), Skin);
        LevelLook.Shape(model, "EarR", Meshes.Sphere, new Vector3(0.25f, 1.99f, 0f), new Vector3(0.08f, 0.13f, 0.1f), Skin);
        return torso;
    }

    private static Transform Leg(Transform model, string name, float side)
    {
        var hip = new SceneObject(name, model);
        hip.Transform.LocalPosition = new Vector3(side * 0.14f, 0.98f, 0f);
        LevelLook.Shape(hip.Transform, "Thigh", Meshes.Capsule, new Vector3(0f, -0.42f, 0f), new Vector3(0.22f, 0.44f, 0.22f), Skin);
        LevelLook.Shape(hip.Transform, "Short", Meshes.Capsule, new Vector3(0f, -0.16f, 0f), new Vector3(0.26f, 0.16f, 0.26f), Shorts);
        LevelLook.Box(hip.Transform, "Shoe", new Vector3(0f, -0.88f, 0.05f), new Vector3(0.22f, 0.14f, 0.34f), Shoes);
        return hip.Transform;
    }
}
