namespace Tossfield.Engine;

/// <summary>Yielded by a routine to wait for seconds of game (scaled) time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>Settable inside the engine only, so the scheduler's pooled delayed calls can reuse one wait.</summary>
    public float Seconds { get; internal set; }
}
