using Tossfield.Engine;

namespace Game.Scripts;

/// <summary>A thrown knife. Stand-in until the combat pieces arrive: only the end-shot signal exists.</summary>
public sealed class ProjectileBehaviour : Behaviour
{
    static ProjectileBehaviour()
    {
        StaticReset.Register(() => GameEndShotEnd = null);
    }

    /// <summary>The final shot of the end zone stopped; the argument is the number of segments it passed.</summary>
    public static event Action<int>? GameEndShotEnd;

    internal static void RaiseGameEndShotEnd(int count) => GameEndShotEnd?.Invoke(count);
}
