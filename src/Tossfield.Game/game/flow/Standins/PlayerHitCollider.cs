using Tossfield.Engine;

namespace Game.Scripts;

/// <summary>
/// The character's body trigger. Stand-in until the combat pieces arrive: it reports reaching the end
/// zone; enemy contact is not detected yet.
/// </summary>
public sealed class PlayerHitCollider : Behaviour
{
    static PlayerHitCollider()
    {
        StaticReset.Register(() =>
        {
            PlayerHit = null;
            PlayerReachedGameEnd = null;
        });
    }

    /// <summary>The character touched a live enemy.</summary>
    public static event Action? PlayerHit;

    /// <summary>The character entered the end zone.</summary>
    public static event Action<GameEndBehaviour>? PlayerReachedGameEnd;

    protected override void OnTriggerContact(Collider other)
    {
        var gameEnd = other.GetComponent<GameEndBehaviour>();
        if (gameEnd != null)
        {
            PlayerReachedGameEnd?.Invoke(gameEnd);
        }
    }

    internal static void RaisePlayerHit() => PlayerHit?.Invoke();
}
