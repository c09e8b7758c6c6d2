using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tossfield.Engine;

/// <summary>
/// A component with a lifecycle. Order: <see cref="OnCreated"/> (the first time its object is active in the
/// hierarchy), <see cref="OnEnabled"/>, <see cref="OnStarted"/> (before its first fixed update, trigger
/// contact or update), then per frame <see cref="OnFixedUpdate"/>, <see cref="OnUpdate"/>,
/// <see cref="OnLateUpdate"/>; <see cref="OnDisabled"/> when it or its object is switched off, and
/// <see cref="OnDestroyed"/> last.
/// </summary>
/// <remarks>
/// Which of the per-frame callbacks a behaviour type overrides is looked up on its methods, so those are
/// kept on every behaviour type when the game is trimmed.
/// </remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Behaviour : Component
{
    internal const DynamicallyAccessedMemberTypes ReflectedMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal int RoutineCount;
    internal BehaviourTraits Traits = null!;
    internal readonly int[] Slots = { -1, -1, -1, -1 };

    /// <summary>Whether the behaviour wants to run; it runs while enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed)
            {
                return;
            }

            var world = World.Current;
            if (value)
            {
                if (SceneObject.ActiveInHierarchy && !world.IsDeferring)
                {
                    world.ActivateBehaviour(this);
                }
            }
            else
            {
                world.DeactivateBehaviour(this);
            }
        }
    }

    /// <summary>True while enabled and active in the hierarchy (and not destroyed).</summary>
    public bool IsActiveAndEnabled => Live && !IsDestroyed;

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStarted()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Called once when another collider first overlaps a trigger on this object (or this object's collider enters a trigger).</summary>
    protected internal virtual void OnTriggerContact(Collider other)
    {
    }

    protected internal virtual void OnAppPause(bool paused)
    {
    }

    protected internal virtual void OnAppFocus(bool focused)
    {
    }

    protected internal virtual void OnAppQuit()
    {
    }

    /// <summary>Starts a routine owned by this behaviour: it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Current.Routines.Start(body, this);

    /// <summary>
    /// Calls the action once after seconds of game time (or of real time), as a routine owned by this
    /// behaviour that yields the wait and then calls it would; pooled, so it allocates nothing once warm.
    /// </summary>
    public void StartDelayedCall(float seconds, bool realTime, Action action) => World.Current.Routines.StartDelayedCall(seconds, realTime, action, this);

    /// <summary>Starts a routine owned by this behaviour with a ticket instead of a handle (see <see cref="RoutineScheduler.Run"/>): nothing allocated for it once warm.</summary>
    public RoutineTicket RunRoutine(IEnumerator body) => World.Current.Routines.Run(body, this);

    /// <summary>Stops the run a ticket was given for, if it is still going.</summary>
    public void StopRoutine(RoutineTicket ticket) => World.Current.Routines.Stop(ticket);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
        {
            World.Current.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => World.Current.Routines.StopOwnedBy(this);
}
