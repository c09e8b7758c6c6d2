using KorvetGM;

namespace Game.Scripts;

/// <summary>A trampoline pad: the character entering it is thrown in a high arc to the landing point.</summary>
public sealed class TrampolineTrigger : Behaviour
{
    /// <summary>The landing point.</summary>
    public Transform? JumpPoint { get; set; }

    protected override void OnTriggerContact(Collider other)
    {
        var player = PlayerTriggerContact.Character(other);
        if (player != null && JumpPoint != null)
        {
            player.TrampolineJump(JumpPoint);
        }
    }
}
