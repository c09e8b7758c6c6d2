namespace Tossfield.Engine;

/// <summary>Advances every enabled animator of one world once per frame, in that world's tween phase.</summary>
internal sealed class AnimatorSystem
{
    private static readonly WorldSlot<AnimatorSystem> Slot = new(static world => new AnimatorSystem(world));

    private readonly World _world;
    private readonly List<Animator?> _animators = new();
    private int _holes;
    private int _frame;

    /// <summary>How far behind the camera's plane an animated object's origin must be before none of it can show.</summary>
    private const float BehindMargin = 4f;

    /// <summary>How far past the fog an animated object's origin must be before only its outline can show.</summary>
    private const float FarMargin = 4f;

    private AnimatorSystem(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Tweens, Update);
    }

    internal static void Add(Animator animator) => Slot.In(animator.SceneObject.World)._animators.Add(animator);

    internal static void Remove(Animator animator)
    {
        var system = Slot.In(animator.SceneObject.World);
        var i = system._animators.IndexOf(animator);
        if (i >= 0)
        {
            system._animators[i] = null;
            system._holes++;
        }
    }

    private void Update()
    {
        var clock = _world.Clock;
        var animators = _animators;
        var count = animators.Count;
        _frame++;

        // Who can be seen: nothing behind the main camera; past the fog (or the far plane) only a fogged
        // outline, which is posed every fourth frame. Without a camera every animator is posed every frame.
        var camera = Camera.Main;
        var cull = camera != null;
        var eye = Vector3.Zero;
        var forward = Vector3.UnitZ;
        var far = float.PositiveInfinity;
        if (cull)
        {
            var t = camera!.Transform;
            eye = t.Position;
            forward = t.Forward;
            far = (RenderSettings.Fog ? MathF.Min(RenderSettings.FogEndDistance, camera.FarClipPlane) : camera.FarClipPlane) + FarMargin;
        }

        for (var i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a == null || !a.IsActiveAndEnabled)
            {
                continue;
            }

            var sample = true;
            if (cull)
            {
                var offset = a.Transform.Position - eye;
                if (Vector3.Dot(offset, forward) < -BehindMargin)
                {
                    sample = false;
                }
                else if (offset.LengthSquared() > far * far)
                {
                    sample = ((_frame + i) & 3) == 0;
                }
            }

            a.Advance(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime, sample);
        }

        if (_holes > 0)
        {
            animators.RemoveAll(static a => a == null);
            _holes = 0;
        }
    }
}
