namespace Tossfield.Engine;

/// <summary>
/// The running game world: loaded scenes, the behaviours that run, the clocks, routines, input and the
/// engine systems plugged into the frame. <see cref="Step"/> runs one frame in this order: (lockstep only)
/// wait for the off-frame work of the last frame and publish it, advance clocks, start behaviours, input systems, fixed steps (fixed updates then physics), update, routines, tweens,
/// late update, destruction, cameras, drawing, end-of-frame routines.
/// </summary>
public sealed class World : IDisposable
{
    private const int UpdateSlot = 0;
    private const int LateSlot = 1;
    private const int FixedSlot = 2;
    private const int LiveSlot = 3;
    private const int MaxFixedStepsPerFrame = 8;
    private const int InitialSlotRoom = 256;

    private static int _slotCount;

    // Each thread runs at most one world at a time; a world is current on the thread that created or
    // last stepped it. Threads that never run a world (the web transport, the preference writer) have
    // none, so engine state cannot be reached from them by accident.
    [ThreadStatic]
    private static World? _current;

    private readonly BehaviourList _update = new(UpdateSlot);
    private readonly BehaviourList _late = new(LateSlot);
    private readonly BehaviourList _fixed = new(FixedSlot);
    private readonly BehaviourList _live = new(LiveSlot);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<SceneObject> _deferredCreated = new();
    private readonly List<Action>[] _systems;
    private readonly ManualClock? _manualClock;
    private readonly bool _clockFollowsFrames;
    private double _fixedAccumulator;
    private int _deferDepth;
    private object?[] _slotValues;

    private World(WorldOptions options)
    {
        UtcClock = options.Clock ?? new ManualClock();
        _manualClock = UtcClock as ManualClock;
        _clockFollowsFrames = options.ClockFollowsFrames;
        // Room for every class that keeps per-world state, so a class first used by another world while this
        // one runs never makes this one grow its table mid-frame.
        _slotValues = new object?[Math.Max(InitialSlotRoom, Volatile.Read(ref _slotCount) * 2)];
        Routines = new RoutineScheduler(Clock);
        OffFrame = new OffFrameWork(options.Lockstep);
        Identity = new IdentitySource(options.IdentitySeed);
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Screen.Dpi = options.ScreenDpi;
        ActiveScene = new Scene("Main");
        PersistentScene = new Scene("KeptAcrossLoads");
        _systems = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _systems.Length; i++)
        {
            _systems[i] = new List<Action>();
        }
    }

    /// <summary>The world being run on this thread. Creating or stepping a world makes it current.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is current on this thread; create or step a world first.");

    public static bool HasCurrent => _current != null;

    internal static World? CurrentOrNull => _current;

    public FrameClock Clock { get; } = new();

    public IClock UtcClock { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>Web requests and background loads in flight, and whether their outcomes arrive in lockstep with the frames.</summary>
    public OffFrameWork OffFrame { get; }

    /// <summary>Where the ids this install makes for itself (device id, attribution id) come from.</summary>
    public IdentitySource Identity { get; }

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>True once the world has been told the program quits.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Number of behaviours currently enabled and active.</summary>
    public int LiveBehaviourCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _live.Count; i++)
            {
                if (_live[i] != null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal bool IsDeferring => _deferDepth > 0;

    /// <summary>
    /// Moves on whenever an object of this world is switched on or off or changes parent: while it holds
    /// still, an object found active in its hierarchy stays so (only destruction, checked apart, ends it).
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void NoteHierarchyChanged() => HierarchyVersion++;

    internal object?[] SlotValues => _slotValues;

    /// <summary>Makes a fresh world, with fresh engine and game state, current on this thread.</summary>
    public static World Create(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        var world = new World(options);
        _current = world;
        EngineRandom.Seed(options.Seed);
        return world;
    }

    /// <summary>Makes this world the one the static entry points resolve to on this thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Makes this world current until the returned scope ends, then restores the world current before.</summary>
    public WorldScope Enter()
    {
        var previous = _current;
        _current = this;
        return new WorldScope(previous);
    }

    /// <summary>Leaves this thread without a current world (the world itself keeps running if stepped again).</summary>
    public static void ClearCurrent() => _current = null;

    internal static void Restore(World? previous) => _current = previous;

    internal static int AllocateSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal T CreateSlotValue<T>(int index, Func<World, T> create)
        where T : class
    {
        if (index >= _slotValues.Length)
        {
            Array.Resize(ref _slotValues, Math.Max(index + 1, _slotValues.Length * 2));
        }

        var value = create(this);
        // Making the state may have made other slots' state (and grown the array) already.
        if (index >= _slotValues.Length)
        {
            Array.Resize(ref _slotValues, index + 1);
        }

        return (T)(_slotValues[index] ??= value);
    }

    /// <summary>
    /// Ends the world: state objects that hold something open (a record file and its writer) are disposed.
    /// The world's objects stay readable; nothing of it runs in the background afterwards.
    /// </summary>
    public void Dispose()
    {
        var values = _slotValues;
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    /// <summary>Plugs an engine system into a phase of the frame.</summary>
    public void AddSystem(FramePhase phase, Action run) => _systems[(int)phase].Add(run);

    public void RemoveSystem(FramePhase phase, Action run) => _systems[(int)phase].Remove(run);

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta)
    {
        _current = this;
        if (OffFrame.Lockstep)
        {
            OffFrame.Settle();
        }

        Clock.Advance(realDelta);
        if (_manualClock != null && _clockFollowsFrames)
        {
            _manualClock.Advance(Clock.UnscaledDeltaTime);
        }

        RunPendingStarts();
        RunSystems(FramePhase.Input);

        _fixedAccumulator += Clock.FrameDeltaTime;
        var fixedStep = Clock.FixedDeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= fixedStep - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedStep;
            Clock.InFixedStep = true;
            Clock.FixedTime += fixedStep;
            try
            {
                for (var i = 0; i < _fixed.Count; i++)
                {
                    var b = _fixed[i];
                    if (b == null)
                    {
                        continue;
                    }

                    EnsureStarted(b);
                    if (b.Live)
                    {
                        Call(b, CallKind.Fixed);
                    }
                }

                RunSystems(FramePhase.FixedStep);
            }
            finally
            {
                Clock.InFixedStep = false;
            }

            steps++;
        }

        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fixedStep)
        {
            _fixedAccumulator = 0;
        }

        for (var i = 0; i < _update.Count; i++)
        {
            var b = _update[i];
            if (b == null)
            {
                continue;
            }

            EnsureStarted(b);
            if (b.Live)
            {
                Call(b, CallKind.Update);
            }
        }

        Routines.ResumeFrame();
        RunSystems(FramePhase.Tweens);

        for (var i = 0; i < _late.Count; i++)
        {
            var b = _late[i];
            if (b == null)
            {
                continue;
            }

            EnsureStarted(b);
            if (b.Live)
            {
                Call(b, CallKind.Late);
            }
        }

        ProcessDestroyQueue();
        RunSystems(FramePhase.Cameras);
        RunSystems(FramePhase.Render);
        Routines.ResumeEndOfFrame();
        ProcessDestroyQueue();

        _update.Compact();
        _late.Compact();
        _fixed.Compact();
        _live.Compact();
    }

    /// <summary>Tells every running behaviour that the app was paused or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        for (var i = 0; i < _live.Count; i++)
        {
            var b = _live[i];
            if (b != null && b.Live)
            {
                Call(b, paused ? CallKind.PauseOn : CallKind.PauseOff);
            }
        }
    }

    /// <summary>Tells every running behaviour that the app gained or lost focus.</summary>
    public void NotifyFocus(bool focused)
    {
        for (var i = 0; i < _live.Count; i++)
        {
            var b = _live[i];
            if (b != null && b.Live)
            {
                Call(b, focused ? CallKind.FocusOn : CallKind.FocusOff);
            }
        }
    }

    /// <summary>Tells every running behaviour that the program quits. Only the first call counts.</summary>
    public void NotifyQuit()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        for (var i = 0; i < _live.Count; i++)
        {
            var b = _live[i];
            if (b != null && b.Live)
            {
                Call(b, CallKind.Quit);
            }
        }
    }

    /// <summary>Delivers a first trigger contact to a behaviour, starting it first if needed.</summary>
    public void DispatchTriggerContact(Behaviour receiver, Collider other)
    {
        if (!receiver.Live)
        {
            return;
        }

        EnsureStarted(receiver);
        if (!receiver.Live)
        {
            return;
        }

        try
        {
            receiver.OnTriggerContact(other);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Holds back creation and enable callbacks until <see cref="EndDeferred"/>, so a template can set fields first.</summary>
    public void BeginDeferred() => _deferDepth++;

    public void EndDeferred()
    {
        if (_deferDepth == 0)
        {
            throw new InvalidOperationException("EndDeferred without BeginDeferred.");
        }

        if (--_deferDepth > 0)
        {
            return;
        }

        // Activation may create more objects; those activate at once since deferral is over.
        var created = _deferredCreated.ToArray();
        _deferredCreated.Clear();
        foreach (var obj in created)
        {
            if (!obj.IsDestroyed && obj.ActiveInHierarchy)
            {
                ActivateComponents(obj, HierarchyVersion);
            }
        }
    }

    /// <summary>Destroys every root of the active scene and starts a new, empty one. Objects kept across loads stay.</summary>
    public void LoadScene(string name)
    {
        var roots = ActiveScene.RootList.ToArray();
        foreach (var root in roots)
        {
            DestroyNow(root);
        }

        ActiveScene = new Scene(name);
    }

    /// <summary>Finds the first component of a type across the loaded scenes.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        var found = FindIn<T>(ActiveScene, includeInactive);
        return found ?? FindIn<T>(PersistentScene, includeInactive);
    }

    /// <summary>Collects every component of a type across the loaded scenes.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var root in ActiveScene.RootList)
        {
            root.GetComponentsInChildren(results, includeInactive);
        }

        foreach (var root in PersistentScene.RootList)
        {
            root.GetComponentsInChildren(results, includeInactive);
        }
    }

    public int CountObjects()
    {
        var n = 0;
        foreach (var root in ActiveScene.RootList)
        {
            n += CountTree(root.Transform);
        }

        foreach (var root in PersistentScene.RootList)
        {
            n += CountTree(root.Transform);
        }

        return n;
    }

    internal void NoteCreated(SceneObject obj)
    {
        if (_deferDepth > 0)
        {
            _deferredCreated.Add(obj);
        }
    }

    internal void KeepAcrossLoads(SceneObject root)
    {
        if (root.Scene == PersistentScene)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        root.Scene = PersistentScene;
        PersistentScene.AddRoot(root);
        root.PropagateScene();
    }

    /// <summary>Activates an object that is active in its hierarchy now, and its subtree.</summary>
    internal void ActivateTree(SceneObject obj) => ActivateTree(obj, HierarchyVersion);

    /// <summary><paramref name="activeAt"/>: the hierarchy version at which the object was known active in its hierarchy.</summary>
    private void ActivateTree(SceneObject obj, int activeAt)
    {
        activeAt = ActivateComponents(obj, activeAt);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                ActivateTree(child, activeAt);
            }
        }
    }

    internal void DeactivateTree(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Behaviour b)
            {
                if (b.RoutineCount > 0)
                {
                    Routines.StopOwnedBy(b);
                }

                DeactivateBehaviour(b);
            }
            else
            {
                c.OnAttachedDeactivated();
            }
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf)
            {
                DeactivateTree(child);
            }
        }
    }

    internal void ActivateBehaviour(Behaviour b) => ActivateBehaviour(b, HierarchyVersion - 1);

    /// <summary>Enables a behaviour; <paramref name="activeAtVersion"/> is the hierarchy version at which its object was last found active in its hierarchy.</summary>
    private void ActivateBehaviour(Behaviour b, int activeAtVersion)
    {
        if (b.IsDestroyed)
        {
            return;
        }

        if (!b.Created)
        {
            b.Created = true;
            Call(b, CallKind.Created);
        }

        if (!b.Enabled || b.Live || b.IsDestroyed || (activeAtVersion != HierarchyVersion && !b.SceneObject.ActiveInHierarchy))
        {
            return;
        }

        b.Live = true;
        _live.Add(b);
        if (b.Traits.HasUpdate)
        {
            _update.Add(b);
        }

        if (b.Traits.HasLateUpdate)
        {
            _late.Add(b);
        }

        if (b.Traits.HasFixedUpdate)
        {
            _fixed.Add(b);
        }

        if (!b.Started)
        {
            _pendingStart.Add(b);
        }

        Call(b, CallKind.Enabled);
    }

    internal void DeactivateBehaviour(Behaviour b)
    {
        if (!b.Live)
        {
            return;
        }

        b.Live = false;
        _live.Remove(b);
        _update.Remove(b);
        _late.Remove(b);
        _fixed.Remove(b);
        Call(b, CallKind.Disabled);
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj.ActiveInHierarchy)
        {
            DeactivateTree(obj);
        }

        // Destroying clears the object's scene, so note which scene a root must leave first.
        var scene = obj.Scene;
        DestroyTree(obj);
        obj.Transform.DetachForDestroy(scene);
    }

    private void DestroyTree(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            DestroyComponentCore(components[i]);
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i].SceneObject);
        }

        obj.IsDestroyed = true;
        obj.Scene = null;
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (b.RoutineCount > 0)
            {
                Routines.StopOwnedBy(b);
            }

            DeactivateBehaviour(b);
            if (b.Created)
            {
                Call(b, CallKind.Destroyed);
            }
        }
        else
        {
            c.OnAttachedDestroyed();
        }

        c.IsDestroyed = true;
    }

    private void ProcessDestroyQueue()
    {
        // Destruction callbacks may queue more; walk by index until the queue is empty.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject obj:
                    DestroyNow(obj);
                    break;
                case Component c when !c.IsDestroyed:
                    var owner = c.SceneObject;
                    DestroyComponentCore(c);
                    owner.RemoveComponent(c);
                    break;
            }
        }

        _destroyQueue.Clear();
    }

    /// <summary>
    /// Activates the components of an object, stopping if one of them switches it off or destroys it; returns
    /// the hierarchy version at which it was last known active. While no object is switched or moved, the
    /// version stays and the hierarchy is not walked again.
    /// </summary>
    private int ActivateComponents(SceneObject obj, int activeAt)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Behaviour b)
            {
                ActivateBehaviour(b, activeAt);
            }
            else
            {
                c.OnAttachedActivated();
            }

            if (obj.IsDestroyed)
            {
                return activeAt;
            }

            if (activeAt != HierarchyVersion)
            {
                if (!obj.ActiveInHierarchy)
                {
                    return activeAt;
                }

                activeAt = HierarchyVersion;
            }
        }

        return activeAt;
    }

    private void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            EnsureStarted(_pendingStart[i]);
        }

        _pendingStart.Clear();
    }

    private void EnsureStarted(Behaviour b)
    {
        if (b.Started || !b.Live)
        {
            return;
        }

        b.Started = true;
        Call(b, CallKind.Started);
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private static T? FindIn<T>(Scene scene, bool includeInactive)
        where T : class
    {
        foreach (var root in scene.RootList)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static int CountTree(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += CountTree(t.GetChild(i));
        }

        return n;
    }

    private static void Call(Behaviour b, CallKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallKind.Created: b.OnCreated(); break;
                case CallKind.Enabled: b.OnEnabled(); break;
                case CallKind.Started: b.OnStarted(); break;
                case CallKind.Update: b.OnUpdate(); break;
                case CallKind.Late: b.OnLateUpdate(); break;
                case CallKind.Fixed: b.OnFixedUpdate(); break;
                case CallKind.Disabled: b.OnDisabled(); break;
                case CallKind.Destroyed: b.OnDestroyed(); break;
                case CallKind.PauseOn: b.OnAppPause(true); break;
                case CallKind.PauseOff: b.OnAppPause(false); break;
                case CallKind.FocusOn: b.OnAppFocus(true); break;
                case CallKind.FocusOff: b.OnAppFocus(false); break;
                case CallKind.Quit: b.OnAppQuit(); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private enum CallKind
    {
        Created,
        Enabled,
        Started,
        Update,
        Late,
        Fixed,
        Disabled,
        Destroyed,
        PauseOn,
        PauseOff,
        FocusOn,
        FocusOff,
        Quit,
    }
}
