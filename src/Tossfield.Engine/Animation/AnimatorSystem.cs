namespace Tossfield.Engine;

/// <summary>Advances every enabled animator of one world once per frame, in that world's tween phase.</summary>
internal sealed class AnimatorSystem
{
    private static readonly WorldSlot<AnimatorSystem> Slot = new(static world => new AnimatorSystem(world));

    private readonly World _world;
    private readonly List<Animator?> _animators = new();
    private int _holes;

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
        for (var i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a != null && a.IsActiveAndEnabled)
            {
                a.Advance(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
            }
        }

        if (_holes > 0)
        {
            animators.RemoveAll(static a => a == null);
            _holes = 0;
        }
    }
}
