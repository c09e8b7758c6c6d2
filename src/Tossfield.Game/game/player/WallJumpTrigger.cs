namespace Game.Scripts;

/// <summary>The start or the end of a wall ride: carries the character onto the wall or back off it.</summary>
public sealed class WallJumpTrigger : Behaviour
{
    /// <summary>The point on the wall (getting on) or back on the track (getting off).</summary>
    public Transform? JumpPoint { get; set; }

    /// <summary>True climbs onto the wall, false leaves it.</summary>
    public bool GetOn { get; set; }

    protected override void OnTriggerContact(Collider other)
    {
        var player = PlayerTriggerContact.Character(other);
        if (player != null && JumpPoint != null)
        {
            player.WallWalk(JumpPoint, GetOn);
        }
    }
}
