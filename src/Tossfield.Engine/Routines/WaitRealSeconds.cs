namespace Tossfield.Engine;

/// <summary>Yielded by a routine to wait for seconds of real (unscaled) time; runs while the time scale is 0.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
