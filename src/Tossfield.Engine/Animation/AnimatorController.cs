/*
 * Builds the definition of a state machine through chained and factory calls. Parameters and
 * states are appended to lists and identified by the hash of their name, which must be unique
 * within its list. A transition with a source state is stored on that state, while one without a
 * source is kept here. States have to exist before transitions can join them, since the transition
 * methods take state objects, not names.
 */
namespace Tossfield.Engine;

/// <summary>
/// A state machine definition: parameters, states with clips, and transitions. One controller can drive
/// many animators; each animator keeps its own parameter values and current state. The first state added
/// is the default state unless <see cref="DefaultState"/> is set.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorState? DefaultState { get; set; }

    /// <summary>
    /// All kinds share one float default, so true is stored as 1 and false as 0.
    /// </summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterKind.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterKind.Float, defaultValue);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger, 0f);

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The test compares hashes, so a different name that hashes to the same value is refused
        // too; FindState could only ever return the first of the two.
        if (FindState(Animator.StringToHash(name)) != null)
        {
            throw new ArgumentException("The state '" + name + "' exists already.", nameof(name));
        }

        // The count before the append is the state's position in the list: the first state gets
        // index 0, the third 2. This holds because states are only appended.
        var state = new AnimatorState(name, clip, _states.Count);
        _states.Add(state);
        // Fills only a null default, so a state assigned earlier through the setter is kept.
        DefaultState ??= state;
        return state;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var transition = new AnimatorTransition(from, to);
        from.TransitionList.Add(transition);
        return transition;
    }

    /// <summary>A transition checked whatever the current state is (before the state's own transitions).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        var transition = new AnimatorTransition(null, to);
        _anyState.Add(transition);
        return transition;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in _states)
        {
            if (s.NameHash == nameHash)
            {
                return s;
            }
        }

        return null;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterKind kind, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var hash = Animator.StringToHash(name);
        // The kind is not compared, so a bool and a float cannot share a name.
        foreach (var p in _parameters)
        {
            if (p.Hash == hash)
            {
                throw new ArgumentException("The parameter '" + name + "' exists already.", nameof(name));
            }
        }

        _parameters.Add(new AnimatorParameter(name, hash, kind, defaultValue));
        return this;
    }
}
