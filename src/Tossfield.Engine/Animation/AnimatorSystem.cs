namespace Tossfield.Engine;

/// <summary>
/// Advances every enabled animator of one world once per frame, in that world's tween phase, in the order
/// they were enabled. An animator holding a still pose that nothing but a parameter change can end rests:
/// it leaves the frame's list and comes back in its place when woken.
/// </summary>
internal sealed class AnimatorSystem
{
    private static readonly WorldSlot<AnimatorSystem> Slot = new(static world => new AnimatorSystem(world));

    private readonly World _world;
    private readonly List<Animator?> _animators = new();
    private int _holes;
    private int _frame;
    private long _nextOrder;

    // The frame's walk over the list, so an animator woken during it is placed where the walk will (or will
    // not) still reach it, as if it had never left.
    private int _walkAt = -1;
    private int _walkEnd;

    /// <summary>How far behind the camera's plane an animated object's origin must be before none of it can show.</summary>
    private const float BehindMargin = 4f;

    /// <summary>How far past the fog an animated object's origin must be before only its outline can show.</summary>
    private const float FarMargin = 4f;

    private AnimatorSystem(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Tweens, Update);
    }

    /// <summary>Scaled seconds of every frame this system has advanced, for animators catching up after a rest.</summary>
    internal double ScaledSeconds { get; private set; }

    /// <summary>Real seconds of every frame this system has advanced.</summary>
    internal double UnscaledSeconds { get; private set; }

    internal static AnimatorSystem Of(Animator animator) => Slot.In(animator.SceneObject.World);

    internal static void Add(Animator animator)
    {
        var system = Of(animator);
        animator.SystemOrder = system._nextOrder++;
        animator.Resting = false;
        system._animators.Add(animator);
    }

    internal static void Remove(Animator animator)
    {
        var system = Of(animator);
        if (animator.Resting)
        {
            animator.Resting = false;
            return;
        }

        var i = system._animators.IndexOf(animator);
        if (i >= 0)
        {
            system._animators[i] = null;
            system._holes++;
        }
    }

    /// <summary>Brings a resting animator back into the frame's list, at its place by the order it was enabled in.</summary>
    internal void Wake(Animator animator)
    {
        animator.Resting = false;
        var animators = _animators;
        var at = animators.Count;
        while (at > 0 && (animators[at - 1] is not { } before || before.SystemOrder > animator.SystemOrder))
        {
            at--;
        }

        // Holes just before the place are skipped back over, so the animator goes right after its predecessor.
        animators.Insert(at, animator);
        if (_walkAt >= 0)
        {
            if (at <= _walkAt)
            {
                _walkAt++;
                _walkEnd++;
            }
            else if (at <= _walkEnd)
            {
                _walkEnd++;
            }
        }
    }

    private void Update()
    {
        var clock = _world.Clock;
        var animators = _animators;
        _walkEnd = animators.Count;
        _frame++;
        ScaledSeconds += clock.FrameDeltaTime;
        UnscaledSeconds += clock.UnscaledDeltaTime;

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

        for (_walkAt = 0; _walkAt < _walkEnd; _walkAt++)
        {
            var a = animators[_walkAt];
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
                    // Each animator keeps its own quarter of the frames, whoever else comes and goes.
                    sample = ((_frame + (int)a.SystemOrder) & 3) == 0;
                }
            }

            a.Advance(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime, sample);

            // Still where it was (its own events did not move it) and holding a pose only a parameter can end.
            if (ReferenceEquals(animators[_walkAt], a) && a.IsActiveAndEnabled && a.CanRest)
            {
                animators[_walkAt] = null;
                _holes++;
                a.BeginRest(a.UnscaledTime ? UnscaledSeconds : ScaledSeconds);
            }
        }

        _walkAt = -1;
        if (_holes > 0)
        {
            animators.RemoveAll(static a => a == null);
            _holes = 0;
        }
    }
}
