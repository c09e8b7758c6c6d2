namespace Tossfield.Balance;

/// <summary>What one policy did on one level, summed over every run.</summary>
public sealed class LevelTally
{
    public int Attempts { get; set; }

    public int Wins { get; set; }

    /// <summary>Coins the game-over panel paid out over every attempt.</summary>
    public long CoinsEarned { get; set; }

    /// <summary>Sum over the runs of the power upgrade level when the level was last attempted.</summary>
    public long PowerLevels { get; set; }

    public long FireRateLevels { get; set; }

    /// <summary>Runs that reached this level at all (the sums above divide by it).</summary>
    public int Runs { get; set; }

    /// <summary>Simulated seconds from the start signal to the level's end, summed over the attempts.</summary>
    public double PlaySeconds { get; set; }

    public double WinRate => Attempts == 0 ? 0 : (double)Wins / Attempts;

    public double CoinsPerAttempt => Attempts == 0 ? 0 : (double)CoinsEarned / Attempts;

    public double SecondsPerAttempt => Attempts == 0 ? 0 : PlaySeconds / Attempts;

    public double MeanPower => Runs == 0 ? 0 : (double)PowerLevels / Runs;

    public double MeanFireRate => Runs == 0 ? 0 : (double)FireRateLevels / Runs;
}
