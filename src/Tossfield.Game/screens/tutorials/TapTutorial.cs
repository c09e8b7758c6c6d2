using Game.Scripts;

namespace CpiTemplate;

/// <summary>"Tap to start": the hand pulses, easing in and out of each press, until the player presses the play area.</summary>
public sealed class TapTutorial : PressTutorial
{
    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (!WaitForPress(out var hand))
        {
            return;
        }

        hand.Transform.ScaleTo(hand.Transform.LocalScale * 0.8f, 1f / speedMultiplier * 0.6f)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopMode.BackAndForth);
    }
}
