namespace Tossfield.Engine;

/// <summary>
/// What <see cref="RoutineScheduler.Run"/> gives back for one run of a pooled routine: whether that run is
/// still going, and the means to stop it. A ticket of a run that has ended stays not running even once the
/// pooled routine is reused. The default ticket is never running.
/// </summary>
public readonly struct RoutineTicket
{
    private readonly int _use;

    internal RoutineTicket(Routine routine, int use)
    {
        Routine = routine;
        _use = use;
    }

    internal Routine? Routine { get; }

    public bool IsRunning => Routine != null && Routine.Use == _use && Routine.IsRunning;
}
