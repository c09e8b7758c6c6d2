using System.Diagnostics.CodeAnalysis;
using Game.Scripts;

namespace CpiTemplate;

/// <summary>A hint whose hand moves from <see cref="InitialScale"/> until the player's first press ends it.</summary>
public abstract class PressTutorial : TutorialBase
{
    private Action<Vector2>? _onPointerDown;

    public Vector3 InitialScale { get; set; } = Vector3.One;

    /// <summary>
    /// Puts the hand at <see cref="InitialScale"/> and waits for the press that finishes the hint; false (and
    /// nothing done) when there is no hand to show.
    /// </summary>
    protected bool WaitForPress([NotNullWhen(true)] out RectTransform? hand)
    {
        hand = HandImage;
        if (hand == null)
        {
            return false;
        }

        hand.Transform.LocalScale = InitialScale;
        if (InputController.Instance != null)
        {
            _onPointerDown ??= OnPointerDown;
            InputController.PointerDown -= _onPointerDown;
            InputController.PointerDown += _onPointerDown;
        }

        return true;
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
