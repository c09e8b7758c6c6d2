namespace CpiTemplate;

/// <summary>A praise word that pops up, stays a second and shrinks away.</summary>
public sealed class SuccessWordsElement : Behaviour
{
    public const float GrowDuration = 0.5f;
    public const float StayDuration = 1f;
    public const float ShrinkDuration = 0.5f;

    private readonly List<string> _successWords = new() { "Great", "Excellent", "Perfect", "Amazing", "VeryGood" };
    private Tween _successWordTween;

    public Text? SuccessWord { get; internal set; }

    /// <summary>The words to choose from; change the list to offer others.</summary>
    public List<string> SuccessWords => _successWords;

    /// <summary>Shows a random word: grows in, stays a second, shrinks away; then hides the text.</summary>
    public void ShootRandomWord(Action? onStartAction, Action? onCompleteAction)
    {
        var text = SuccessWord;
        if (text == null || _successWords.Count == 0)
        {
            return;
        }

        text.Value = _successWords[EngineRandom.Range(0, _successWords.Count)];
        var t = text.Transform;
        t.LocalScale = Vector3.Zero;
        text.SceneObject.SetActive(true);
        t.KillTweens();
        _successWordTween.Kill();

        var grow = t.ScaleTo(1f, GrowDuration).SetEase(Ease.OutBack);
        if (onStartAction != null)
        {
            grow.OnStart(onStartAction);
        }

        _successWordTween = Tweens.Sequence()
            .Append(grow)
            .AppendInterval(StayDuration)
            .Append(t.ScaleTo(0f, ShrinkDuration).SetEase(Ease.InBack))
            .OnComplete(() =>
            {
                onCompleteAction?.Invoke();
                text.SceneObject.SetActive(false);
            });
    }

    protected override void OnStarted()
    {
        SuccessWord?.SceneObject.SetActive(false);
    }
}
