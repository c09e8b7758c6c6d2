using Tossfield.Engine;

namespace Game.Scripts;

/// <summary>
/// Sits on each hand's animated object and turns the clip events "OnThrow", "OnSlap" and "OnThrowEnd"
/// into static events that name the hand.
/// </summary>
public sealed class HandAnimEventHolder : Behaviour, IAnimationEventReceiver
{
    public const string ThrowEventName = "OnThrow";
    public const string SlapEventName = "OnSlap";
    public const string ThrowEndEventName = "OnThrowEnd";

    private HandSide _handSide;

    static HandAnimEventHolder()
    {
        StaticReset.Register(() =>
        {
            ThrowAnimOnPlace = null;
            SlapAnimOnPlace = null;
            ThrowAnimEnd = null;
        });
    }

    /// <summary>The throw clip reached its release frame.</summary>
    public static event Action<HandSide>? ThrowAnimOnPlace;

    /// <summary>The slap clip reached its hit frame.</summary>
    public static event Action<HandSide>? SlapAnimOnPlace;

    /// <summary>The throw clip ended.</summary>
    public static event Action<HandSide>? ThrowAnimEnd;

    public HandSide HandSide
    {
        get => _handSide;
        set => _handSide = value;
    }

    public void OnThrow() => ThrowAnimOnPlace?.Invoke(_handSide);

    public void OnSlap() => SlapAnimOnPlace?.Invoke(_handSide);

    public void OnThrowEnd() => ThrowAnimEnd?.Invoke(_handSide);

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
}
