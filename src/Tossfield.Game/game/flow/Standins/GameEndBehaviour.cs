using Tossfield.Engine;

namespace Game.Scripts;

/// <summary>
/// The end zone. Stand-in until the combat pieces arrive: once the character has stopped in it, the end
/// shot is taken as done after a short pause and reports the full row of segments.
/// </summary>
public sealed class GameEndBehaviour : Behaviour
{
    private Action<GameEndBehaviour>? _onReached;
    private bool _reached;

    /// <summary>Number of segments in the row.</summary>
    public int SegmentAmount { get; set; } = 20;

    /// <summary>Seconds of game time between reaching the zone and the end shot's result.</summary>
    public float ShotDelay { get; set; } = 1f;

    protected override void OnEnabled()
    {
        _onReached ??= OnReached;
        PlayerHitCollider.PlayerReachedGameEnd += _onReached;
    }

    protected override void OnDisabled() => PlayerHitCollider.PlayerReachedGameEnd -= _onReached;

    private void OnReached(GameEndBehaviour zone)
    {
        if (zone != this || _reached)
        {
            return;
        }

        _reached = true;
        StartRoutine(FinishShot());
    }

    private System.Collections.IEnumerator FinishShot()
    {
        yield return new WaitSeconds(ShotDelay);
        ProjectileBehaviour.RaiseGameEndShotEnd(SegmentAmount);
    }
}
