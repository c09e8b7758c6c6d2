namespace KorvetGM;

/// <summary>Routine-service entry points on an action.</summary>
public static class ActionExtensions
{
    /// <summary>Runs the action once after <paramref name="time"/> seconds of real time.</summary>
    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key, false, true);
}
