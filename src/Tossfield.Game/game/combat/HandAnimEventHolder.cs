namespace Game.Scripts;

/// <summary>
/// Sits on each hand's animated object and turns the clip events "OnThrow", "OnSlap" and "OnThrowEnd"
/// into static events that name the hand.
/// </summary>
public sealed partial class HandAnimEventHolder : Behaviour, IAnimationEventReceiver
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public const string ThrowEventName = "OnThrow";
    public const string SlapEventName = "OnSlap";
    public const string ThrowEndEventName = "OnThrowEnd";

    /// <summary>The throw clip reached its release frame.</summary>
    public static partial event Action<HandSide>? ThrowAnimOnPlace;

    /// <summary>The slap clip reached its hit frame.</summary>
    public static partial event Action<HandSide>? SlapAnimOnPlace;

    /// <summary>The throw clip ended.</summary>
    public static partial event Action<HandSide>? ThrowAnimEnd;

    public HandSide HandSide { get; set; }

    public void OnThrow() => Statics.ThrowAnimOnPlace?.Invoke(HandSide);

    public void OnSlap() => Statics.SlapAnimOnPlace?.Invoke(HandSide);

    public void OnThrowEnd() => Statics.ThrowAnimEnd?.Invoke(HandSide);

    public void OnAnimationEvent(in AnimationEvent animationEvent)
    {
        switch (animationEvent.Name)
        {
            case ThrowEventName:
                OnThrow();
                break;
            case SlapEventName:
                OnSlap();
                break;
            case ThrowEndEventName:
                OnThrowEnd();
                break;
        }
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public Action<HandSide>? ThrowAnimOnPlace;
        public Action<HandSide>? SlapAnimOnPlace;
        public Action<HandSide>? ThrowAnimEnd;
    }
}
