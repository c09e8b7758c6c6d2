namespace Game.Scripts;

/// <summary>
/// The character's body trigger: touching a live enemy kills the character, entering the end zone starts
/// the end shot, and running into a collectable slaps it away with the left hand.
/// </summary>
/// <remarks>
/// The running part only accepts a death while it runs, so a hit that lands during a jump would leave the
/// shooter stopped and the level without an end. Such a hit is held and raised again as soon as the
/// character runs once more, which then ends the level as a loss.
/// </remarks>
public sealed partial class PlayerHitCollider : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private PlayerMovementController? _playerMovementController;
    private HandAnimChanger? _handAnimChanger;
    private bool _hitPending;

    /// <summary>A live enemy touched the character.</summary>
    public static partial event Action? PlayerHit;

    /// <summary>The character entered the end zone.</summary>
    public static partial event Action<GameEndBehaviour>? PlayerReachedGameEnd;

    public PlayerMovementController? PlayerMovementController => _playerMovementController;

    public HandAnimChanger? HandAnimChanger => _handAnimChanger;

    protected override void OnCreated()
    {
        _playerMovementController = GetComponentInParent<PlayerMovementController>(true);
        _handAnimChanger = GetComponentInParent<HandAnimChanger>(true);
    }

    protected override void OnUpdate()
    {
        if (!_hitPending || _playerMovementController == null || !_playerMovementController.MoveEnabled)
        {
            return;
        }

        _hitPending = false;
        Statics.PlayerHit?.Invoke();
    }

    protected override void OnTriggerContact(Collider other)
    {
        var enemy = other.GetComponent<EnemyBehaviour>();
        if (enemy != null && !enemy.IsDead && !enemy.IsGonnaDie && !enemy.IsEndGameEnemy)
        {
            enemy.StartAttackAnim();
            LossReason.Note(LossReason.EnemyReached);
            var wasRunning = _playerMovementController == null || _playerMovementController.MoveEnabled;
            Statics.PlayerHit?.Invoke();
            if (!wasRunning && _playerMovementController is { IsJumping: true })
            {
                _hitPending = true;
            }

            return;
        }

        var gameEnd = other.GetComponent<GameEndBehaviour>();
        if (gameEnd != null)
        {
            Statics.PlayerReachedGameEnd?.Invoke(gameEnd);
            return;
        }

        var collectable = other.GetComponent<CollectableBehaviour>();
        if (collectable != null)
        {
            collectable.SlapCollectable();
            _handAnimChanger?.PlaySlap(HandSide.Left);
        }
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action? PlayerHit;
        public Action<GameEndBehaviour>? PlayerReachedGameEnd;
    }
}
