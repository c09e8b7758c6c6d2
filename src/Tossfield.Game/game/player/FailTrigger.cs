using Tossfield.Engine;

namespace Game.Scripts;

/// <summary>A gap in the track: a character that runs into it (and is not jumping) falls to its death.</summary>
public sealed class FailTrigger : Behaviour
{
    static FailTrigger()
    {
        StaticReset.Register(() => OnPlayerFall = null);
    }

    /// <summary>The character fell; the argument is where the fall ends.</summary>
    public static event Action<Transform>? OnPlayerFall;

    /// <summary>Where the fall ends.</summary>
    public Transform? JumpPoint { get; set; }

    protected override void OnTriggerContact(Collider other)
    {
        var player = PlayerTriggerContact.Character(other);
        if (player != null && !player.IsJumping && JumpPoint != null)
        {
            OnPlayerFall?.Invoke(JumpPoint);
        }
    }
}
