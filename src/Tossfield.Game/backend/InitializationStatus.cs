namespace KorvetGM;

public sealed partial class KorGm
{
    /// <summary>Where the handshake with the tracker stands.</summary>
    public enum InitializationStatus
    {
        Failed = -1,
        NotStarted = 0,
        Initializing = 1,
        RetryingToSolveConnectionProblems = 2,
        WaitingToConnectInternet = 3,
        Initialized = 5,
    }
}
