namespace Tossfield.Engine;

/// <summary>Yielded by a routine to wait for seconds of real (unscaled) time; runs while the time scale is 0.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>Settable inside the engine only, so the scheduler's pooled delayed calls can reuse one wait.</summary>
    public float Seconds { get; internal set; }
}
