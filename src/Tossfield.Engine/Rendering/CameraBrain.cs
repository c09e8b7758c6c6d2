namespace Tossfield.Engine;

/// <summary>
/// Sits on the real <see cref="Camera"/> and, after late update each frame, moves it to the live virtual
/// camera: the enabled one with the highest priority. When the live one changes, the view eases over
/// <see cref="BlendTime"/> seconds from where it was to the new camera.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private Action? _step;
    private World? _world;
    private VirtualCamera? _blendFromCamera;
    private CameraPose _blendFromPose;
    private CameraPose _output;
    private float _blendElapsed;
    private float _blendDuration;
    private bool _hasOutput;

    /// <summary>Seconds of an ease-in-out blend between virtual cameras; 0 cuts.</summary>
    public float BlendTime { get; set; } = 0.5f;

    /// <summary>Blend and shake in real time instead of game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>The pose given to the camera in the last step.</summary>
    public CameraPose Output => _output;

    protected internal override void OnEnabled()
    {
        _step ??= Step;
        _world = SceneObject.World;
        _world.AddSystem(FramePhase.Cameras, _step);
    }

    protected internal override void OnDisabled()
    {
        if (_step != null)
        {
            _world?.RemoveSystem(FramePhase.Cameras, _step);
        }

        _world = null;
    }

    private void Step()
    {
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }

        var clock = SceneObject.World.Clock;
        var dt = IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.FrameDeltaTime;
        var cameras = RenderRegistry.VirtualCameras;
        VirtualCamera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            c.UpdateState(dt);
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.Stamp > best.Stamp))
            {
                best = c;
            }
        }

        if (best == null)
        {
            ActiveVirtualCamera = null;
            return;
        }

        if (best != ActiveVirtualCamera)
        {
            if (_hasOutput && ActiveVirtualCamera != null && BlendTime > 0f)
            {
                _blendFromCamera = IsBlending ? null : ActiveVirtualCamera;
                _blendFromPose = _output;
                _blendElapsed = 0f;
                _blendDuration = BlendTime;
            }
            else
            {
                _blendDuration = 0f;
            }

            ActiveVirtualCamera = best;
        }

        var pose = best.State;
        if (IsBlending)
        {
            _blendElapsed += dt;
            if (_blendFromCamera != null && _blendFromCamera.IsActiveAndEnabled)
            {
                _blendFromPose = _blendFromCamera.State;
            }

            var t = _blendElapsed >= _blendDuration ? 1f : EaseInOut(_blendElapsed / _blendDuration);
            pose = CameraPose.Lerp(_blendFromPose, pose, t);
        }

        _output = pose;
        _hasOutput = true;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera.FieldOfView = pose.FieldOfView;
        }
    }

    private static float EaseInOut(float t) => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) * 0.5f;
}
