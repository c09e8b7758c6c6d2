namespace Tossfield.Engine;

/// <summary>Answers the current network reachability. Read on the main thread; must not block.</summary>
public interface IReachabilitySource
{
    NetworkReachability Current { get; }
}
