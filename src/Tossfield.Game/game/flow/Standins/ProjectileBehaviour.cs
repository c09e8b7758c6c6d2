using Tossfield.Engine;

namespace Game.Scripts;

/// <summary>A thrown knife. Stand-in until the combat pieces arrive: only its static signals exist.</summary>
public sealed class ProjectileBehaviour : Behaviour
{
    static ProjectileBehaviour()
    {
        StaticReset.Register(() =>
        {
            GameEndShotEnd = null;
            NewKnifeLoaded = null;
        });
    }

    /// <summary>The final shot of the end zone stopped; the argument is the number of segments it passed.</summary>
    public static event Action<int>? GameEndShotEnd;

    /// <summary>A knife was loaded: its model's icon and the power it hits with.</summary>
    public static event Action<Sprite, int>? NewKnifeLoaded;

    internal static void RaiseGameEndShotEnd(int count) => GameEndShotEnd?.Invoke(count);

    internal static void RaiseNewKnifeLoaded(Sprite icon, int power) => NewKnifeLoaded?.Invoke(icon, power);
}
