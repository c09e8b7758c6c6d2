using System.Collections;

namespace Tossfield.Engine;

/// <summary>
/// Runs routines. A routine runs its first step at once when started and is then resumed once per frame
/// after the update pass (or after drawing, for <see cref="WaitEndOfFrame"/>).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly FrameClock _clock;
    private Routine?[] _routines = new Routine?[64];
    private int _count;
    private int _holes;

    /// <summary>Ended pooled routines, kept until the end of the resume pass that is running, then free for reuse.</summary>
    private readonly List<Routine> _endedPooled = new();
    private readonly Stack<Routine> _freeRoutines = new();
    private readonly Stack<DelayedCallBody> _freeDelayedCalls = new();

    internal RoutineScheduler(FrameClock clock)
    {
        _clock = clock;
    }

    /// <summary>Routines still running.</summary>
    public int RunningCount => _count - _holes;

    public Routine Start(IEnumerator body, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"A routine cannot start on '{owner.Name}' because it is not active.");
        }

        var routine = new Routine(body, owner);
        Launch(routine);
        return routine;
    }

    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time, or of real time
    /// when <paramref name="realTime"/>: the same as starting a routine that yields the wait and then calls
    /// the action (it takes its place in the resume order the same way, and stops with its owner), but from
    /// a pool, so it allocates nothing once warm. There is no handle: it cannot be stopped on its own.
    /// </summary>
    public void StartDelayedCall(float seconds, bool realTime, Action action, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var body = _freeDelayedCalls.Count > 0 ? _freeDelayedCalls.Pop() : new DelayedCallBody();
        body.Arm(seconds, realTime, action);
        Run(body, owner);
    }

    /// <summary>
    /// Starts a routine like <see cref="Start"/>, with a ticket instead of a handle: it runs the same way, in
    /// the same order, but its bookkeeping object comes from a pool and goes back when it ends, so a caller
    /// that keeps the body object for reuse starts routines without allocating. The ticket tells whether
    /// that run is still going and can stop it; it goes stale (not running) once the run ends.
    /// </summary>
    public RoutineTicket Run(IEnumerator body, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"A routine cannot start on '{owner.Name}' because it is not active.");
        }

        Routine routine;
        if (_freeRoutines.Count > 0)
        {
            routine = _freeRoutines.Pop();
            routine.Body = body;
            routine.Owner = owner;
            routine.IsRunning = true;
        }
        else
        {
            routine = new Routine(body, owner) { Pooled = true };
        }

        var ticket = new RoutineTicket(routine, routine.Use);
        Launch(routine);
        return ticket;
    }

    /// <summary>Stops the routine a ticket was given for, if it is still that routine and running.</summary>
    public void Stop(RoutineTicket ticket)
    {
        if (ticket.IsRunning)
        {
            End(ticket.Routine!);
        }
    }

    private void Launch(Routine routine)
    {
        if (_count == _routines.Length)
        {
            Array.Resize(ref _routines, _routines.Length * 2);
        }

        routine.Slot = _count;
        _routines[_count++] = routine;
        if (routine.Owner != null)
        {
            routine.Owner.RoutineCount++;
        }

        Step(routine);
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        End(routine);
    }

    public void StopOwnedBy(Behaviour owner)
    {
        if (owner.RoutineCount == 0)
        {
            return;
        }

        for (var i = 0; i < _count; i++)
        {
            var r = _routines[i];
            if (r != null && r.Owner == (object)owner)
            {
                End(r);
            }
        }
    }

    public void StopAll()
    {
        for (var i = 0; i < _count; i++)
        {
            var r = _routines[i];
            if (r != null)
            {
                End(r);
            }
        }
    }

    internal void ResumeFrame()
    {
        var frame = _clock.FrameCount;
        for (var i = 0; i < _count; i++)
        {
            var r = _routines[i];
            if (r == null || r.LastStepFrame == frame || !IsDue(r))
            {
                continue;
            }

            Step(r);
        }

        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        var frame = _clock.FrameCount;
        for (var i = 0; i < _count; i++)
        {
            var r = _routines[i];
            if (r == null || r.WaitKind != RoutineWaitKind.EndOfFrame)
            {
                continue;
            }

            // An end-of-frame wait yielded during this frame's end pass waits for the next frame's end.
            if (r.LastStepFrame == frame && r.WaitDeadline < 0)
            {
                continue;
            }

            r.WaitDeadline = 0;
            Step(r);
            if (r.IsRunning && r.WaitKind == RoutineWaitKind.EndOfFrame)
            {
                r.WaitDeadline = -1;
            }
        }

        Compact();
    }

    private bool IsDue(Routine r)
    {
        switch (r.WaitKind)
        {
            case RoutineWaitKind.NextFrame:
                return true;
            case RoutineWaitKind.ScaledTime:
                return _clock.Time >= r.WaitDeadline;
            case RoutineWaitKind.RealTime:
                return _clock.UnscaledTime >= r.WaitDeadline;
            case RoutineWaitKind.Until:
                return r.WaitCondition!();
            case RoutineWaitKind.While:
                return !r.WaitCondition!();
            case RoutineWaitKind.Routine:
                return !r.WaitRoutine!.IsRunning;
            case RoutineWaitKind.Custom:
                return !r.WaitCustom!.KeepWaiting;
            default:
                return false;
        }
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = _clock.FrameCount;
        while (true)
        {
            bool moved;
            try
            {
                moved = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                End(r);
                return;
            }

            if (!r.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                if (r.Parents is { Count: > 0 })
                {
                    r.Body = r.Parents.Pop();
                    continue;
                }

                End(r);
                return;
            }

            var yielded = r.Body.Current;
            switch (yielded)
            {
                case null:
                    r.WaitKind = RoutineWaitKind.NextFrame;
                    return;
                case WaitSeconds s:
                    r.WaitKind = RoutineWaitKind.ScaledTime;
                    r.WaitDeadline = _clock.Time + s.Seconds;
                    return;
                case WaitRealSeconds s:
                    r.WaitKind = RoutineWaitKind.RealTime;
                    r.WaitDeadline = _clock.UnscaledTime + s.Seconds;
                    return;
                case WaitUntil u:
                    if (u.Condition())
                    {
                        continue;
                    }

                    r.WaitKind = RoutineWaitKind.Until;
                    r.WaitCondition = u.Condition;
                    return;
                case WaitWhile w:
                    if (!w.Condition())
                    {
                        continue;
                    }

                    r.WaitKind = RoutineWaitKind.While;
                    r.WaitCondition = w.Condition;
                    return;
                case WaitEndOfFrame:
                    r.WaitKind = RoutineWaitKind.EndOfFrame;
                    r.WaitDeadline = 0;
                    return;
                case Routine other:
                    if (!other.IsRunning)
                    {
                        continue;
                    }

                    r.WaitKind = RoutineWaitKind.Routine;
                    r.WaitRoutine = other;
                    return;
                case IEnumerator nested:
                    r.Parents ??= new Stack<IEnumerator>(2);
                    r.Parents.Push(r.Body);
                    r.Body = nested;
                    continue;
                case IRoutineWait custom:
                    if (!custom.KeepWaiting)
                    {
                        continue;
                    }

                    r.WaitKind = RoutineWaitKind.Custom;
                    r.WaitCustom = custom;
                    return;
                default:
                    // Anything else waits one frame.
                    r.WaitKind = RoutineWaitKind.NextFrame;
                    return;
            }
        }
    }

    private void End(Routine r)
    {
        if (!r.IsRunning)
        {
            return;
        }

        r.IsRunning = false;
        if (r.Slot >= 0 && r.Slot < _count && _routines[r.Slot] == r)
        {
            _routines[r.Slot] = null;
            _holes++;
        }

        r.Slot = -1;
        if (r.Owner != null)
        {
            r.Owner.RoutineCount--;
        }

        r.WaitCondition = null;
        r.WaitCustom = null;
        r.WaitRoutine = null;
        if (r.Pooled)
        {
            // Its body may still be on the stack (an action that stopped its own owner): reused only after the pass.
            r.Owner = null;
            _endedPooled.Add(r);
        }

        var finished = r.Finished;
        r.Finished = null;
        if (finished != null)
        {
            try
            {
                finished(r);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private void Compact()
    {
        for (var i = 0; i < _endedPooled.Count; i++)
        {
            var ended = _endedPooled[i];
            if (ended.Parents is { Count: > 0 })
            {
                // A nested routine was running: the delayed call, if any, is at the bottom.
                while (ended.Parents.Count > 0)
                {
                    ended.Body = ended.Parents.Pop();
                }
            }

            if (ended.Body is DelayedCallBody delayed)
            {
                delayed.Disarm();
                _freeDelayedCalls.Push(delayed);
            }

            ended.Body = EmptyBody.Instance;
            ended.Use++;
            _freeRoutines.Push(ended);
        }

        _endedPooled.Clear();
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var r = _routines[read];
            if (r == null)
            {
                continue;
            }

            r.Slot = write;
            _routines[write++] = r;
        }

        Array.Clear(_routines, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
