using KorvetGM;

namespace CpiTemplate;

/// <summary>
/// One hint laid over the play area: a hand picture that animates until the input it shows arrives, then
/// hides and reports completion on the next frame.
/// </summary>
public class TutorialBase : Behaviour
{
    private Action? _onComplete;
    private Func<bool>? _isClickedCheck;
    private Action? _finish;

    /// <summary>The animated hand.</summary>
    public RectTransform? HandImage { get; set; }

    /// <summary>Optional caption.</summary>
    public Text? Text { get; set; }

    public float SpeedMultiplier { get; set; } = 1f;

    /// <summary>The input this hint asks for has arrived.</summary>
    public bool IsClicked { get; set; }

    /// <summary>Shows the hint and waits for its input; <paramref name="onComplete"/> runs after it hides.</summary>
    public virtual void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        IsClicked = false;
        SceneObject.SetActive(true);
        SpeedMultiplier = speedMultiplier;
        if (text.Length != 0 && Text != null)
        {
            Text.Value = text;
        }

        _onComplete = onComplete;
        _isClickedCheck ??= () => IsClicked;
        _finish ??= Finish;
        CoroutineController.DoAfterCondition(_isClickedCheck, _finish);
    }

    /// <summary>Completes the hint as if its input had arrived.</summary>
    public virtual void OnFinish() => IsClicked = true;

    private void Finish()
    {
        SceneObject.SetActive(false);
        if (HandImage != null)
        {
            Tweens.Kill(HandImage.Transform, true);
        }

        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }
}
