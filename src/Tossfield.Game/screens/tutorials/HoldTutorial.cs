using Game.Scripts;

namespace CpiTemplate;

/// <summary>"Hold": the hand presses down on a point that swells under it, until the player presses.</summary>
public sealed class HoldTutorial : PressTutorial
{
    /// <summary>The point that swells under the hand.</summary>
    public RectTransform? HoldPoint { get; set; }

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        var t = 1f / speedMultiplier;
        if (!WaitForPress(out var hand))
        {
            return;
        }

        var sequence = Tweens.Sequence();
        sequence.Append(hand.Transform.ScaleTo(InitialScale * 0.9f, 0.9f * t).SetEase(Ease.Linear));
        if (HoldPoint != null)
        {
            sequence.Append(HoldPoint.Transform.ScaleTo(InitialScale * 1.5f, 0.9f * t).SetEase(Ease.Linear));
        }

        // Both halves of the release wait the same half second, so the pause sits before them in the sequence.
        sequence.AppendInterval(0.5f);
        sequence.Append(hand.Transform.ScaleTo(InitialScale, 0.6f * t).SetEase(Ease.Linear));
        if (HoldPoint != null)
        {
            sequence.Join(HoldPoint.Transform.ScaleTo(InitialScale, 0.6f * t).SetEase(Ease.Linear));
        }

        sequence.SetLoops(-1, LoopMode.Restart);
    }
}
