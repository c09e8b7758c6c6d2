namespace Tossfield.TrackerLoad;

/// <summary>
/// What one client's progress reports may have added to its totals for one step name and outcome. Each
/// finished step is sent until a reply accepts it; a send whose reply was lost (or pretended lost) may have
/// been stored too, so the stored total lies between the accepted steps and the accepted steps plus those sends.
/// </summary>
internal sealed class ProgressLedger
{
    public long Count { get; set; }

    public long Duration { get; set; }

    /// <summary>Sends that may have been stored without the client knowing: their count and seconds.</summary>
    public long LostCount { get; set; }

    public long LostDuration { get; set; }
}
