namespace Tossfield.Engine;

/// <summary>
/// A perspective view of the scene from its object's transform, looking along the object's forward (+z)
/// axis with x to the right of the picture. Screen points are pixels of the world's screen with the
/// origin at the bottom left and y up; viewport points run 0 to 1 across it; the z of both is the
/// distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>The enabled camera tagged <see cref="MainCameraTag"/>, else the first enabled camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderRegistry.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].SceneObject.Tag == MainCameraTag)
                {
                    return cameras[i];
                }
            }

            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 500f;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Sky;

    public Color BackgroundColor { get; set; } = new(0.3f, 0.55f, 0.9f);

    public int PixelWidth => SceneObject.World.Screen.Width;

    public int PixelHeight => SceneObject.World.Screen.Height;

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>Adds a scene object with a camera tagged as the main one.</summary>
    public static Camera CreateMain(string name = "Main Camera")
    {
        var obj = new SceneObject(name) { Tag = MainCameraTag };
        return obj.AddComponent<Camera>();
    }

    /// <summary>A point of the world in camera space: x right, y up, z forward, ignoring the object's scale.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));

    public Vector3 CameraToWorldPoint(Vector3 cameraSpace) =>
        Transform.Position + Vector3.Transform(cameraSpace, Transform.Rotation);

    /// <summary>Where a world point appears: (x, y) from 0 to 1 across the picture, z its depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        var tan = TanHalfFov;
        var depth = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        return new Vector3(
            0.5f + p.X / (2f * depth * tan * Aspect),
            0.5f + p.Y / (2f * depth * tan),
            p.Z);
    }

    /// <summary>Where a world point appears in screen pixels (origin bottom left), z its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under viewport point (x, y) at depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tan = TanHalfFov;
        var p = new Vector3(
            (viewport.X - 0.5f) * 2f * viewport.Z * tan * Aspect,
            (viewport.Y - 0.5f) * 2f * viewport.Z * tan,
            viewport.Z);
        return CameraToWorldPoint(p);
    }

    /// <summary>The world point under screen pixel (x, y) at depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    /// <summary>A screen pixel (such as the pointer position) in viewport units, z 0.</summary>
    public Vector3 ScreenToViewportPoint(Vector2 screen) => ScreenToViewportPoint(new Vector3(screen, 0f));

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the camera through screen pixel (x, y); the z of the point is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var tan = TanHalfFov;
        var dir = new Vector3((viewport.X - 0.5f) * 2f * tan * Aspect, (viewport.Y - 0.5f) * 2f * tan, 1f);
        var worldDir = Vector3.Transform(dir, Transform.Rotation);
        return new Ray(Transform.Position + Vector3.Normalize(worldDir) * NearClipPlane, worldDir);
    }

    private float TanHalfFov => MathF.Tan(_fieldOfView * 0.5f * MathUtil.Deg2Rad);

    protected internal override void OnEnabled() => RenderRegistry.Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Remove(this);
}
