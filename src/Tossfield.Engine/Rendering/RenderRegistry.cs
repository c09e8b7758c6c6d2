namespace Tossfield.Engine;

/// <summary>
/// Everything drawable that is enabled and active right now, in the order it was enabled. Components add
/// themselves when enabled and leave when disabled, so the host walks plain lists each frame.
/// </summary>
public static class RenderRegistry
{
    private static readonly List<MeshRenderer> MeshRendererList = new();
    private static readonly List<Camera> CameraList = new();
    private static readonly List<VirtualCamera> VirtualCameraList = new();
    private static readonly List<ParticleEffect> ParticleEffectList = new();
    private static readonly List<Trail> TrailList = new();
    private static readonly List<TextLabel3D> TextLabelList = new();

    static RenderRegistry()
    {
        StaticReset.Register(() =>
        {
            MeshRendererList.Clear();
            CameraList.Clear();
            VirtualCameraList.Clear();
            ParticleEffectList.Clear();
            TrailList.Clear();
            TextLabelList.Clear();
        });
    }

    public static IReadOnlyList<MeshRenderer> MeshRenderers => MeshRendererList;

    public static IReadOnlyList<Camera> Cameras => CameraList;

    public static IReadOnlyList<VirtualCamera> VirtualCameras => VirtualCameraList;

    public static IReadOnlyList<ParticleEffect> ParticleEffects => ParticleEffectList;

    public static IReadOnlyList<Trail> Trails => TrailList;

    public static IReadOnlyList<TextLabel3D> TextLabels => TextLabelList;

    internal static void Add(MeshRenderer r) => MeshRendererList.Add(r);

    internal static void Remove(MeshRenderer r) => MeshRendererList.Remove(r);

    internal static void Add(Camera c) => CameraList.Add(c);

    internal static void Remove(Camera c) => CameraList.Remove(c);

    internal static void Add(VirtualCamera c) => VirtualCameraList.Add(c);

    internal static void Remove(VirtualCamera c) => VirtualCameraList.Remove(c);

    internal static void Add(ParticleEffect p) => ParticleEffectList.Add(p);

    internal static void Remove(ParticleEffect p) => ParticleEffectList.Remove(p);

    internal static void Add(Trail t) => TrailList.Add(t);

    internal static void Remove(Trail t) => TrailList.Remove(t);

    internal static void Add(TextLabel3D t) => TextLabelList.Add(t);

    internal static void Remove(TextLabel3D t) => TextLabelList.Remove(t);
}
