using System.Collections;

namespace Tossfield.Engine;

/// <summary>
/// A running routine: an iterator the scheduler resumes once per frame, or when what it yielded is over.
/// Yield null for the next frame, <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, <see cref="WaitEndOfFrame"/>, another
/// <see cref="IEnumerator"/> (run nested) or <see cref="Routine"/> (waited for), or an <see cref="IRoutineWait"/>.
/// </summary>
public sealed class Routine
{
    internal IEnumerator Body;
    internal Stack<IEnumerator>? Parents;
    internal Behaviour? Owner;
    internal RoutineWaitKind WaitKind;
    internal double WaitDeadline;
    internal Func<bool>? WaitCondition;
    internal Routine? WaitRoutine;
    internal IRoutineWait? WaitCustom;
    internal int LastStepFrame = -1;
    internal int Slot = -1;

    /// <summary>Started without a handle (<see cref="RoutineScheduler.Run"/>): no reference to it leaves the engine, so it is reused once it ends.</summary>
    internal bool Pooled;

    /// <summary>Counts the runs of a pooled routine, so a ticket of an earlier run no longer matches.</summary>
    internal int Use;

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        Body = body;
        Owner = owner;
        IsRunning = true;
    }

    public bool IsRunning { get; internal set; }

    /// <summary>Called once when the routine ends, by finishing or by being stopped.</summary>
    public Action<Routine>? Finished { get; set; }
}
