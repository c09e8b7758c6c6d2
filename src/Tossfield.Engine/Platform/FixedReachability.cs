namespace Tossfield.Engine;

/// <summary>A reachability that says what it is told (tests, and the forced-offline setting).</summary>
public sealed class FixedReachability : IReachabilitySource
{
    public FixedReachability(NetworkReachability value)
    {
        Current = value;
    }

    public NetworkReachability Current { get; set; }
}
