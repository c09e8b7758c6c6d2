namespace Tossfield.Engine;

/// <summary>Yielded by a routine to wait for seconds of game (scaled) time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
