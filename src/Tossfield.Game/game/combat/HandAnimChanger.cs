/*
 * Forwards movement and attack requests to the two hand animators: running is set on both, while
 * slap, throw and throw speed go only to the hand that For picks.
 */
namespace Game.Scripts;

/// <summary>Drives the two hands' state machines: running, slapping and throwing.</summary>
public sealed class HandAnimChanger : Behaviour
{
    /// <summary>
    /// Parameter names are hashed once here; each string must match the animator's parameter name
    /// exactly.
    /// </summary>
    public static readonly int Running = Animator.StringToHash("Running");
    public static readonly int Slap = Animator.StringToHash("Slap");
    public static readonly int Throw = Animator.StringToHash("Throw");
    public static readonly int ThrowSpeed = Animator.StringToHash("ThrowSpeed");

    public Animator? RightAnimator { get; set; }

    public Animator? LeftAnimator { get; set; }

    /// <summary>
    /// A hand without an animator is skipped, and the other still updates.
    /// </summary>
    public void SetRunning(bool toggle)
    {
        RightAnimator?.SetBool(Running, toggle);
        LeftAnimator?.SetBool(Running, toggle);
    }

    public void PlaySlap(HandSide side) => For(side)?.SetTrigger(Slap);

    public void PlayThrow(HandSide side) => For(side)?.SetTrigger(Throw);

    /// <summary>The throw state's playback speed multiplier on that hand.</summary>
    public void SetThrowAnimSpeed(HandSide side, float speed) => For(side)?.SetFloat(ThrowSpeed, speed);

    /// <summary>
    /// Any value other than Left selects the right hand.
    /// </summary>
    private Animator? For(HandSide side) => side == HandSide.Left ? LeftAnimator : RightAnimator;
}
