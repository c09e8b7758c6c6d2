namespace Tossfield.Engine;

/// <summary>
/// A move from one state (or from any state) to another. It is taken when all its conditions hold and,
/// if it has an exit time, when the source state's normalized time passes <see cref="ExitTime"/> (for a
/// looping clip, at every pass). A transition that tests a trigger consumes it. The switch is instant.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public bool HasExitTime { get; private set; }

    /// <summary>Normalized time of the source state (1 = the end of its clip).</summary>
    public float ExitTime { get; private set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Requires a bool to be true or a trigger to be set.</summary>
    public AnimatorTransition When(string parameterName) => Add(parameterName, AnimatorConditionMode.If, 0f);

    public AnimatorTransition WhenNot(string parameterName) => Add(parameterName, AnimatorConditionMode.IfNot, 0f);

    public AnimatorTransition WhenGreater(string parameterName, float threshold) => Add(parameterName, AnimatorConditionMode.Greater, threshold);

    public AnimatorTransition WhenLess(string parameterName, float threshold) => Add(parameterName, AnimatorConditionMode.Less, threshold);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = MathF.Max(0f, normalizedTime);
        return this;
    }

    private AnimatorTransition Add(string parameterName, AnimatorConditionMode mode, float threshold)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        _conditions.Add(new AnimatorCondition(Animator.StringToHash(parameterName), mode, threshold));
        return this;
    }
}
