namespace Tossfield.Engine;

/// <summary>
/// A state of a state machine: the clip it plays and how fast. The playback speed is
/// <see cref="Speed"/>, times the float parameter <see cref="SpeedParameterHash"/> when one is bound,
/// times the animator's own speed.
/// </summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> TransitionList = new();

    internal AnimatorState(string name, AnimationClip? clip, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Index = index;
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>The clip played; without one the state holds the pose and lasts one second for exit times.</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; set; } = 1f;

    /// <summary>Hash of a float parameter that multiplies the speed; 0 for none.</summary>
    public int SpeedParameterHash { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;

    internal int Index { get; }

    /// <summary>Binds the speed multiplier to a float parameter by name.</summary>
    public AnimatorState WithSpeedParameter(string parameterName)
    {
        SpeedParameterHash = Animator.StringToHash(parameterName);
        return this;
    }

    /// <summary>Seconds one pass of the state lasts at speed 1.</summary>
    internal float CycleLength => Clip != null && Clip.Length > 0f ? Clip.Length : 1f;
}
