namespace Tossfield.Engine;

/// <summary>Advances every enabled animator once per frame, in the world's tween phase.</summary>
internal static class AnimatorSystem
{
    private static readonly Action UpdateSystem = Update;
    private static readonly List<Animator?> Animators = new();
    private static World? _world;
    private static int _holes;

    static AnimatorSystem()
    {
        StaticReset.Register(() =>
        {
            Animators.Clear();
            _world = null;
            _holes = 0;
        });
    }

    internal static void Add(Animator animator)
    {
        var world = World.Current;
        if (_world != world)
        {
            _world = world;
            world.AddSystem(FramePhase.Tweens, UpdateSystem);
        }

        Animators.Add(animator);
    }

    internal static void Remove(Animator animator)
    {
        var i = Animators.IndexOf(animator);
        if (i >= 0)
        {
            Animators[i] = null;
            _holes++;
        }
    }

    private static void Update()
    {
        if (_world == null || !World.HasCurrent || World.Current != _world)
        {
            return;
        }

        var clock = _world.Clock;
        var count = Animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = Animators[i];
            if (a != null && a.IsActiveAndEnabled)
            {
                a.Advance(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
            }
        }

        if (_holes > 0)
        {
            Animators.RemoveAll(static a => a == null);
            _holes = 0;
        }
    }
}
