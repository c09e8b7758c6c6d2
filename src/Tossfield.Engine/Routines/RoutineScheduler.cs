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
        if (_count == _routines.Length)
        {
            Array.Resize(ref _routines, _routines.Length * 2);
        }

        routine.Slot = _count;
        _routines[_count++] = routine;
        if (owner != null)
        {
            owner.RoutineCount++;
        }

        Step(routine);
        return routine;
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
