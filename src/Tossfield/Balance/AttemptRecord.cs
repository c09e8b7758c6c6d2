namespace Tossfield.Balance;

/// <summary>
/// One attempt at one level in a balance run: who played it, how it ended and why, how far along the track the
/// character got, and what the player brought to it (upgrade levels and coins at the start).
/// </summary>
public sealed record AttemptRecord(
    bool Buying,
    int Run,
    int Level,
    int Attempt,
    bool Won,
    string Reason,
    float ReachedZ,
    int PowerLevel,
    int FireRateLevel,
    int CoinsAtStart);
