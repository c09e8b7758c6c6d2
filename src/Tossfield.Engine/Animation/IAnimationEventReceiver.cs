namespace Tossfield.Engine;

/// <summary>
/// A behaviour on an animator's object that wants the events of the clips it plays. The receiver picks
/// the operation by the event's name.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(in AnimationEvent animationEvent);
}
