/*
 * Selects the test RoutineScheduler uses to resume a waiting routine.
 */
namespace Tossfield.Engine;

internal enum RoutineWaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Until,
    While,
    /// <summary>
    /// IsDue returns false for this; ResumeEndOfFrame steps it instead.
    /// </summary>
    EndOfFrame,
    Routine,
    Custom,
}
