namespace Tossfield.Engine;

/// <summary>
/// Everything drawable in the current world that is enabled and active right now, in the order it was
/// enabled. Components add themselves to their own world's lists when enabled and leave when disabled
/// (renderers, effects, trails and labels in constant time), so the host walks plain lists each frame.
/// </summary>
public static class RenderRegistry
{
    private static readonly WorldSlot<State> Slot = new(static () => new State());

    public static IReadOnlyList<MeshRenderer> MeshRenderers => Slot.Current.MeshRenderers.Items;

    /// <summary>Room the enabled mesh renderers' list takes, holes included.</summary>
    internal static int MeshRendererSlots => Slot.Current.MeshRenderers.SlotCount;

    public static IReadOnlyList<Camera> Cameras => Slot.Current.Cameras;

    public static IReadOnlyList<VirtualCamera> VirtualCameras => Slot.Current.VirtualCameras;

    public static IReadOnlyList<ParticleEffect> ParticleEffects => Slot.Current.ParticleEffects.Items;

    public static IReadOnlyList<Trail> Trails => Slot.Current.Trails.Items;

    public static IReadOnlyList<TextLabel3D> TextLabels => Slot.Current.TextLabels.Items;

    internal static void Add(MeshRenderer r) => Of(r).MeshRenderers.Add(r);

    internal static void Remove(MeshRenderer r) => Of(r).MeshRenderers.Remove(r);

    internal static void Add(Camera c) => Of(c).Cameras.Add(c);

    internal static void Remove(Camera c) => Of(c).Cameras.Remove(c);

    internal static void Add(VirtualCamera c) => Of(c).VirtualCameras.Add(c);

    internal static void Remove(VirtualCamera c) => Of(c).VirtualCameras.Remove(c);

    internal static void Add(ParticleEffect p) => Of(p).ParticleEffects.Add(p);

    internal static void Remove(ParticleEffect p) => Of(p).ParticleEffects.Remove(p);

    internal static void Add(Trail t) => Of(t).Trails.Add(t);

    internal static void Remove(Trail t) => Of(t).Trails.Remove(t);

    internal static void Add(TextLabel3D t) => Of(t).TextLabels.Add(t);

    internal static void Remove(TextLabel3D t) => Of(t).TextLabels.Remove(t);

    private static State Of(Component c) => Slot.In(c.SceneObject.World);

    private sealed class State
    {
        /// <summary>Room the effect, trail and label lists start with, so pooled objects handed out in play (knives and coins) find it ready.</summary>
        private const int PlayRoom = 256;

        public readonly RegistryList<MeshRenderer> MeshRenderers = new();
        public readonly List<Camera> Cameras = new();
        public readonly List<VirtualCamera> VirtualCameras = new();

        // Every enemy holds effects and a label; knives switch their sparks and trail off and on with each throw.
        public readonly RegistryList<ParticleEffect> ParticleEffects = new(PlayRoom);
        public readonly RegistryList<Trail> Trails = new(PlayRoom);
        public readonly RegistryList<TextLabel3D> TextLabels = new(PlayRoom);
    }
}
