namespace Game.Scripts;

/// <summary>A gap in the track: a character that runs into it (and is not jumping) falls to its death.</summary>
public sealed partial class FailTrigger : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    /// <summary>The character fell; the argument is where the fall ends.</summary>
    public static partial event Action<Transform>? OnPlayerFall;

    /// <summary>Where the fall ends.</summary>
    public Transform? JumpPoint { get; set; }

    protected override void OnTriggerContact(Collider other)
    {
        var player = PlayerTriggerContact.Character(other);
        if (player != null && !player.IsJumping && JumpPoint != null)
        {
            LossReason.Note(LossReason.FellIn);
            Statics.OnPlayerFall?.Invoke(JumpPoint);
        }
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action<Transform>? OnPlayerFall;
    }
}
