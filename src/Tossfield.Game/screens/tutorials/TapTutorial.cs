using System.Numerics;
using Game.Scripts;
using Tossfield.Engine;

namespace CpiTemplate;

/// <summary>"Tap to start": the hand pulses until the player presses the play area.</summary>
public sealed class TapTutorial : TutorialBase
{
    private Action<Vector2>? _onPointerDown;

    public Vector3 InitialScale { get; set; } = Vector3.One;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage == null)
        {
            return;
        }

        HandImage.Transform.LocalScale = InitialScale;
        if (InputController.Instance != null)
        {
            _onPointerDown ??= OnPointerDown;
            InputController.PointerDown -= _onPointerDown;
            InputController.PointerDown += _onPointerDown;
        }

        HandImage.Transform.ScaleTo(HandImage.Transform.LocalScale * 0.8f, 1f / speedMultiplier * 0.6f)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopMode.BackAndForth);
    }

    private void OnPointerDown(Vector2 position)
    {
        InputController.PointerDown -= _onPointerDown;
        OnFinish();
        if (HandImage != null)
        {
            HandImage.Transform.LocalScale = InitialScale;
        }
    }
}
