using KorvetGM;

namespace CpiTemplate;

/// <summary>
/// A full-screen colour overlay that fades in to cover the screen before a level is swapped and fades out
/// afterwards. Both fades run on real time, so slow motion does not stretch them.
/// </summary>
public sealed class CrossfadeBehaviour : Behaviour
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    private Image? _image;
    private Color _openColor;
    private Color _closeColor;
    private bool _triggered;
    private Tween _tween;
    private Action? _pendingActive;
    private Action? _pendingComplete;
    private Action? _onFadedIn;
    private Action? _onFadedOut;

    /// <summary>The one overlay.</summary>
    public static CrossfadeBehaviour? Instance
    {
        get => Statics.Instance;
        private set => Statics.Instance = value;
    }

    /// <summary>Seconds of the fade that covers the screen.</summary>
    public float CrossfadeIn { get; set; } = 0.35f;

    /// <summary>Seconds of a full fade that uncovers the screen.</summary>
    public float CrossfadeOut { get; set; } = 0.45f;

    /// <summary>The overlay image; when not set, the image on this object, whose colour becomes the covering colour.</summary>
    public Image Image
    {
        get
        {
            if (_image == null)
            {
                _image = GetComponent<Image>() ?? throw new InvalidOperationException("The crossfade needs an image on its object.");
                _openColor = _image.Color;
                _closeColor = _openColor.WithAlpha(0f);
            }

            return _image;
        }
    }

    /// <summary>Sets the overlay image and its covering and transparent colours together.</summary>
    public void SetImage(Image image, Color openColor, Color closeColor)
    {
        _image = image;
        _openColor = openColor;
        _closeColor = closeColor;
    }

    protected override void OnCreated()
    {
        if (!_triggered)
        {
            SceneObject.SetActive(false);
        }

        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        Instance = this;
    }

    /// <summary>Covers the screen, then calls <paramref name="transitionActiveCallback"/>.</summary>
    public void BeginTransition(Action? transitionActiveCallback)
    {
        EngineLog.Info("Begin TRANSITION");
        var image = Image;
        CompleteRunningFade();
        image.Color = _closeColor;
        _triggered = true;
        SceneObject.SetActive(true);
        _pendingActive = transitionActiveCallback;
        _onFadedIn ??= OnFadedIn;
        _tween = FadeTo(image, _openColor, CrossfadeIn).OnComplete(_onFadedIn);
    }

    /// <summary>Uncovers the screen, then calls <paramref name="transitionCompleteCallback"/>.</summary>
    public void EndTransition(Action? transitionCompleteCallback)
    {
        EngineLog.Info("End TRANSITION");
        var image = Image;
        CompleteRunningFade();
        var duration = CrossfadeOut * image.Color.A;
        _pendingComplete = transitionCompleteCallback;
        _onFadedOut ??= OnFadedOut;
        _tween = FadeTo(image, _closeColor, duration).OnComplete(_onFadedOut);
    }

    private void CompleteRunningFade()
    {
        // Completing runs the running fade's own callback first.
        Tweens.Kill(Image, true);
        _tween = default;
    }

    private static Tween FadeTo(Image image, Color color, float duration) =>
        Tweens.ColorTo(image, static i => i.Color, static (i, c) => i.Color = c, color, duration)
            .SetEase(Ease.Linear)
            .SetUnscaled(true);

    private void OnFadedIn()
    {
        var callback = _pendingActive;
        _pendingActive = null;
        callback?.Invoke();
    }

    private void OnFadedOut()
    {
        SceneObject.SetActive(false);
        var callback = _pendingComplete;
        _pendingComplete = null;
        callback?.Invoke();
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public CrossfadeBehaviour? Instance;
    }
}
