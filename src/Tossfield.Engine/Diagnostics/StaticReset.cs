namespace Tossfield.Engine;

/// <summary>
/// One hook for every class that keeps static state. A class registers its reset once (usually from its
/// static constructor); <see cref="ResetAll"/> puts every registered class back to its starting state, so a
/// test or a restart of the program begins clean.
/// </summary>
public static class StaticReset
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] snapshot;
        lock (Gate)
        {
            snapshot = Resets.ToArray();
        }

        foreach (var reset in snapshot)
        {
            reset();
        }
    }
}
