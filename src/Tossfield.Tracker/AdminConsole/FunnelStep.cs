namespace Tossfield.Tracker.AdminConsole;

/// <summary>
/// One progress step of a funnel: players who played it at least once, players who finished it, the
/// median over those players of their seconds per run, and how many of them never reached the next step.
/// </summary>
internal sealed record FunnelStep(string StepName, long Reached, long Finished, double? MedianSecondsPerRun, long? DropOffToNext)
{
    public double FinishedShare => Reached == 0 ? 0 : (double)Finished / Reached;

    public double? DropOffShare => DropOffToNext is long drop && Reached > 0 ? (double)drop / Reached : null;
}
