namespace Tossfield.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameter values and the current
/// state, takes transitions, poses the bound transforms and sends clip events. Events go to handlers
/// added with <see cref="AddEventHandler"/> (by event name) and to every enabled behaviour on the same
/// object that implements <see cref="IAnimationEventReceiver"/>. Animators advance once per frame after
/// routines resume and before late update, on scaled time unless <see cref="UnscaledTime"/> is set.
/// </summary>
public sealed class Animator : Behaviour
{
    private const int MaxTransitionsPerFrame = 4;

    private readonly Dictionary<string, Action> _handlers = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private int[] _hashes = Array.Empty<int>();
    private AnimatorParameterKind[] _kinds = Array.Empty<AnimatorParameterKind>();
    private float[] _values = Array.Empty<float>();
    private Transform?[][] _bindings = Array.Empty<Transform?[]>();
    private bool _bound;
    private AnimatorState? _state;
    private float _time;
    private bool _freshState;
    private int _stateVersion;

    // Whether the current state can rest (worked out once per state entered) and, while resting, the
    // system's clock reading it rested at.
    private int _restCheckedVersion = -1;
    private bool _stateCanRest;
    private bool _posed;
    private double _restedAt;
    private float _speed = 1f;
    private bool _unscaledTime;

    /// <summary>The order this animator was enabled in among its world's animators.</summary>
    internal long SystemOrder { get; set; }

    /// <summary>True while the animator rests: off the frame's list until something can change its pose.</summary>
    internal bool Resting { get; set; }

    /// <summary>The state machine played; setting it resets parameters to their defaults and enters the default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            WakeUp();
            _controller = value;
            ResetParameters();
            _bound = false;
            _state = null;
            if (value?.DefaultState != null)
            {
                Enter(value.DefaultState, 0f);
            }
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            WakeUp();
            _speed = value;
        }
    }

    /// <summary>Advance on real time instead of scaled time.</summary>
    public bool UnscaledTime
    {
        get => _unscaledTime;
        set
        {
            WakeUp();
            _unscaledTime = value;
        }
    }

    public AnimatorState? CurrentState => _state;

    public int CurrentStateHash => _state?.NameHash ?? 0;

    /// <summary>Seconds played in the current state, in clip time (past the clip's length for a looping clip).</summary>
    public float StateTime => Resting ? _time + RestedTime() : _time;

    /// <summary>Passes of the current state's clip played (1 = its end).</summary>
    public float NormalizedTime => _state == null ? 0f : StateTime / _state.CycleLength;

    /// <summary>
    /// Whether the frame just advanced leaves nothing for the next frames to do until a parameter changes:
    /// the pose was applied, the state's clip holds one pose throughout and sends no events, and no transition
    /// out of it waits on time (those waiting on parameters were just tried).
    /// </summary>
    internal bool CanRest
    {
        get
        {
            if (!_posed || _state == null)
            {
                return false;
            }

            if (_restCheckedVersion != _stateVersion)
            {
                _restCheckedVersion = _stateVersion;
                _stateCanRest = StateCanRest(_state);
            }

            return _stateCanRest;
        }
    }

    /// <summary>A stable 32-bit hash of a parameter or state name.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = 2166136261u;
        foreach (var ch in name)
        {
            h = (h ^ ch) * 16777619u;
        }

        return (int)h;
    }

    public bool IsInState(string stateName) => _state != null && _state.NameHash == StringToHash(stateName);

    public void SetBool(int hash, bool value) => Write(hash, AnimatorParameterKind.Bool, value ? 1f : 0f);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public bool GetBool(int hash) => Read(hash) != 0f;

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetFloat(int hash, float value) => Write(hash, AnimatorParameterKind.Float, value);

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int hash) => Read(hash);

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>Sets a trigger; it stays set until a transition testing it is taken or it is reset.</summary>
    public void SetTrigger(int hash) => Write(hash, AnimatorParameterKind.Trigger, 1f);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int hash) => Write(hash, AnimatorParameterKind.Trigger, 0f);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Switches at once to a state, at a normalized time of its clip.</summary>
    public void Play(int stateHash, float normalizedTime = 0f)
    {
        WakeUp();
        var state = _controller?.FindState(stateHash);
        if (state == null)
        {
            EngineLog.Warning("Animator on '" + Name + "' has no state with hash " + stateHash + ".");
            return;
        }

        Enter(state, normalizedTime);
    }

    public void Play(string stateName, float normalizedTime = 0f) => Play(StringToHash(stateName), normalizedTime);

    /// <summary>Calls <paramref name="handler"/> for every clip event named <paramref name="eventName"/> (one handler per name).</summary>
    public void AddEventHandler(string eventName, Action handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[eventName] = handler;
    }

    public void RemoveEventHandler(string eventName) => _handlers.Remove(eventName);

    /// <summary>Finds the transforms of every clip's tracks again (after the object's children changed).</summary>
    public void Rebind()
    {
        WakeUp();
        _bound = true;
        if (_controller == null)
        {
            _bindings = Array.Empty<Transform?[]>();
            return;
        }

        var states = _controller.States;
        _bindings = new Transform?[states.Count][];
        for (var s = 0; s < states.Count; s++)
        {
            var clip = states[s].Clip;
            var tracks = clip?.Tracks;
            var bound = new Transform?[tracks?.Count ?? 0];
            for (var k = 0; k < bound.Length; k++)
            {
                var path = tracks![k].Path;
                bound[k] = path.Length == 0 ? Transform : Transform.Find(path);
            }

            _bindings[s] = bound;
        }
    }

    /// <summary>Advances the state machine by <paramref name="deltaTime"/> seconds (the engine calls this every frame).</summary>
    public void Advance(float deltaTime) => Advance(deltaTime, samplePose: true);

    /// <summary>
    /// Advances as <see cref="Advance(float)"/>; without <paramref name="samplePose"/> the state machine, its
    /// time and its events move on but the bound transforms keep their pose (for animators nobody can see).
    /// The pose depends only on the state and its time, so the next sampled frame shows the right one.
    /// </summary>
    internal void Advance(float deltaTime, bool samplePose)
    {
        _posed = false;
        if (_controller == null)
        {
            return;
        }

        if (_state == null)
        {
            if (_controller.DefaultState == null)
            {
                return;
            }

            Enter(_controller.DefaultState, 0f);
        }

        if (!_bound || _bindings.Length != _controller.States.Count)
        {
            Rebind();
        }

        var immediate = FindTransition(0f, 0f, false, out _);
        if (immediate != null)
        {
            Take(immediate);
        }

        var remaining = deltaTime < 0f ? 0f : deltaTime;
        for (var guard = 0; guard < MaxTransitionsPerFrame && _state != null; guard++)
        {
            var state = _state;
            var speed = EffectiveSpeed(state);
            var advance = remaining * speed;
            var length = state.CycleLength;
            var from = _time;
            var to = from + advance;
            var exit = FindTransition(from / length, to / length, true, out var crossing);
            var stop = exit != null ? crossing * length : to;
            var version = _stateVersion;
            FireEvents(state, from, stop);
            if (_stateVersion != version)
            {
                break;
            }

            _time = stop;
            _freshState = false;
            if (exit == null)
            {
                break;
            }

            remaining = speed > 0f ? (to - stop) / speed : 0f;
            Take(exit);
        }

        if (samplePose)
        {
            ApplyPose();
            _posed = true;
        }
    }

    /// <summary>Leaves the frame's list; <paramref name="clockReading"/> is the system's clock (of this animator's kind of time) now.</summary>
    internal void BeginRest(double clockReading)
    {
        Resting = true;
        _restedAt = clockReading;
    }

    protected internal override void OnEnabled() => AnimatorSystem.Add(this);

    protected internal override void OnDisabled() => AnimatorSystem.Remove(this);

    private float EffectiveSpeed(AnimatorState state)
    {
        var speed = state.Speed * Speed;
        if (state.SpeedParameterHash != 0)
        {
            speed *= Read(state.SpeedParameterHash);
        }

        return speed > 0f ? speed : 0f;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _time = MathF.Max(0f, normalizedTime) * state.CycleLength;
        _freshState = true;
        _stateVersion++;
    }

    private void Take(AnimatorTransition transition)
    {
        var conditions = transition.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var index = IndexOf(conditions[i].ParameterHash);
            if (index >= 0 && _kinds[index] == AnimatorParameterKind.Trigger)
            {
                _values[index] = 0f;
            }
        }

        Enter(transition.To, 0f);
    }

    /// <summary>
    /// The first transition whose conditions hold: with <paramref name="exitTimed"/>, among those whose exit
    /// time falls in (<paramref name="fromNormalized"/>, <paramref name="toNormalized"/>], reporting the
    /// normalized time it falls at; otherwise among those without exit time.
    /// </summary>
    private AnimatorTransition? FindTransition(float fromNormalized, float toNormalized, bool exitTimed, out float crossing)
    {
        crossing = 0f;
        var any = _controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.To != _state || t.CanTransitionToSelf) && Qualifies(t, fromNormalized, toNormalized, exitTimed, ref crossing))
            {
                return t;
            }
        }

        var own = _state!.TransitionList;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Qualifies(t, fromNormalized, toNormalized, exitTimed, ref crossing))
            {
                return t;
            }
        }

        return null;
    }

    private bool Qualifies(AnimatorTransition t, float from, float to, bool exitTimed, ref float crossing)
    {
        if (t.HasExitTime != exitTimed || (!exitTimed && t.Conditions.Count == 0))
        {
            return false;
        }

        if (!ConditionsHold(t))
        {
            return false;
        }

        if (!exitTimed)
        {
            return true;
        }

        var exit = t.ExitTime;
        if (_state!.Clip is { Loop: true })
        {
            // A looping state offers its exit time once per pass.
            var pass = MathF.Floor(from - exit);
            if (MathF.Floor(to - exit) > pass || (_freshState && from == exit))
            {
                crossing = _freshState && from == exit ? from : pass + 1f + exit;
                return true;
            }

            return false;
        }

        if (to >= exit)
        {
            crossing = MathF.Max(from, exit);
            return true;
        }

        return false;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var index = IndexOf(c.ParameterHash);
            if (index < 0)
            {
                return false;
            }

            var v = _values[index];
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Sends the events of the clip time span (from, to]; a state's first span also includes its start.</summary>
    private void FireEvents(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0 || to < from)
        {
            return;
        }

        var length = clip.Length;
        var version = _stateVersion;
        if (!clip.Loop || length <= 0f)
        {
            FireSpan(clip, from, MathF.Min(to, length), _freshState && from <= 0f);
            return;
        }

        var pass = MathF.Floor(from / length);
        var lastPass = MathF.Floor(to / length);
        for (var p = pass; p <= lastPass && _stateVersion == version; p++)
        {
            var offset = p * length;
            var lo = MathF.Max(from - offset, 0f);
            var hi = MathF.Min(to - offset, length);
            var includeStart = p > pass || (_freshState && from <= 0f);
            if (hi > lo || (includeStart && hi >= lo))
            {
                FireSpan(clip, lo, hi, includeStart);
            }
        }
    }

    private void FireSpan(AnimationClip clip, float lo, float hi, bool includeLow)
    {
        var events = clip.Events;
        var version = _stateVersion;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > hi)
            {
                break;
            }

            if (e.Time > lo || (includeLow && e.Time == lo))
            {
                Dispatch(e);
                if (_stateVersion != version || !IsActiveAndEnabled)
                {
                    return;
                }
            }
        }
    }

    private void Dispatch(in AnimationEvent e)
    {
        try
        {
            if (_handlers.TryGetValue(e.Name, out var handler))
            {
                handler();
            }

            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IAnimationEventReceiver receiver and Behaviour { IsActiveAndEnabled: true })
                {
                    receiver.OnAnimationEvent(e);
                }
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void ApplyPose()
    {
        var state = _state;
        var clip = state?.Clip;
        if (clip == null || clip.Tracks.Count == 0 || state!.Index >= _bindings.Length)
        {
            return;
        }

        var length = clip.Length;
        var time = length <= 0f ? 0f : clip.Loop ? MathUtil.Repeat(_time, length) : MathF.Min(_time, length);
        if (clip.Loop && length > 0f && time >= length)
        {
            time = 0f;
        }

        var bound = _bindings[state.Index];
        var tracks = clip.Tracks;
        for (var i = 0; i < bound.Length && i < tracks.Count; i++)
        {
            var target = bound[i];
            if (target != null && !target.SceneObject.IsDestroyed)
            {
                tracks[i].Apply(target, time);
            }
        }
    }

    private void ResetParameters()
    {
        var parameters = _controller?.Parameters;
        var n = parameters?.Count ?? 0;
        _hashes = new int[n];
        _kinds = new AnimatorParameterKind[n];
        _values = new float[n];
        for (var i = 0; i < n; i++)
        {
            var p = parameters![i];
            _hashes[i] = p.Hash;
            _kinds[i] = p.Kind;
            _values[i] = p.DefaultValue;
        }
    }

    private int IndexOf(int hash)
    {
        for (var i = 0; i < _hashes.Length; i++)
        {
            if (_hashes[i] == hash)
            {
                return i;
            }
        }

        return -1;
    }

    private float Read(int hash)
    {
        var i = IndexOf(hash);
        return i >= 0 ? _values[i] : 0f;
    }

    private void Write(int hash, AnimatorParameterKind kind, float value)
    {
        var i = IndexOf(hash);
        if (i < 0 || _kinds[i] != kind)
        {
            EngineLog.Warning("Animator on '" + Name + "' has no " + kind + " parameter with hash " + hash + ".");
            return;
        }

        if (BitConverter.SingleToInt32Bits(_values[i]) != BitConverter.SingleToInt32Bits(value))
        {
            WakeUp();
        }

        _values[i] = value;
    }

    /// <summary>Ends a rest: the clip time catches up with the frames it missed and the animator is back on the frame's list.</summary>
    private void WakeUp()
    {
        if (!Resting)
        {
            return;
        }

        _time += RestedTime();
        AnimatorSystem.Of(this).Wake(this);
    }

    /// <summary>Clip seconds the current state would have played since the rest began.</summary>
    private float RestedTime()
    {
        var system = AnimatorSystem.Of(this);
        var elapsed = (UnscaledTime ? system.UnscaledSeconds : system.ScaledSeconds) - _restedAt;
        return _state == null || elapsed <= 0 ? 0f : (float)elapsed * EffectiveSpeed(_state);
    }

    private bool StateCanRest(AnimatorState state)
    {
        var clip = state.Clip;
        if (clip != null && (clip.Events.Count > 0 || !clip.HoldsOnePose))
        {
            return false;
        }

        var any = _controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            if (any[i].HasExitTime)
            {
                return false;
            }
        }

        var own = state.TransitionList;
        for (var i = 0; i < own.Count; i++)
        {
            if (own[i].HasExitTime)
            {
                return false;
            }
        }

        return true;
    }
}
