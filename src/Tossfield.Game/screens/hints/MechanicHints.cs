namespace CpiTemplate;

/// <summary>
/// The one-time hints: a short line on a card under the top bar, with a bouncing arrow over the thing it is
/// about, shown the first time each mechanic comes into view and never again on this install (the kinds
/// seen are kept as bits of one preference, written with the player's stats). The banner takes no
/// presses, so play and its input go on under it; it waits while a tutorial hand is up or still to come.
/// </summary>
public sealed class MechanicHints : Behaviour
{
    /// <summary>The preference holding one bit per <see cref="MechanicKind"/> already shown.</summary>
    public const string SeenKey = "SeenHints";

    /// <summary>Real seconds a hint stays up once it has popped in.</summary>
    public const float ShowSeconds = 2.8f;

    private const float PopSeconds = 0.28f;

    /// <summary>Canvas units between the marked point on screen and the arrow's tip, and the arrow's bounce.</summary>
    private const float ArrowLift = 40f;

    private const float ArrowBounce = 22f;

    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static readonly string[] Lines =
    {
        "STEER ONTO THE WALL!",
        "HIT THE PAD TO JUMP",
        "DON'T FALL IN THE GAP!",
        "BIG ONES TAKE MORE HITS",
        "BREAK CRATES FOR COINS",
    };

    private readonly Action _hidden;
    private HintPoint _current;
    private float _left;
    private bool _showing;
    private bool _leaving;
    private Camera? _camera;

    public MechanicHints()
    {
        _hidden = OnHidden;
    }

    /// <summary>The banner of the running game; null before the scene has one.</summary>
    public static MechanicHints? Current => Slot.Current.Banner;

    /// <summary>The card that pops in and out.</summary>
    public RectTransform? Card { get; set; }

    public Text? Line { get; set; }

    /// <summary>The arrow that marks the point on screen; hidden while the point is off screen.</summary>
    public RectTransform? Arrow { get; set; }

    /// <summary>The tutorial hands; a hint waits while one of them is up.</summary>
    public TutorialController? Tutorials { get; set; }

    /// <summary>The canvas the banner is laid out on, for turning screen pixels into its units.</summary>
    public Canvas? Canvas { get; set; }

    /// <summary>The kind on screen, or null.</summary>
    public MechanicKind? Showing => _showing ? _current.Kind : null;

    /// <summary>The line a hint of <paramref name="kind"/> shows.</summary>
    public static string LineFor(MechanicKind kind) => Lines[(int)kind];

    /// <summary>True when this install has already shown the hint of <paramref name="kind"/>.</summary>
    public static bool WasSeen(MechanicKind kind) => (Preferences.GetInt(SeenKey) & Bit(kind)) != 0;

    /// <summary>
    /// Shows the hint of the point's kind unless this install has seen it; true when the point is dealt with
    /// (shown now, or seen before), false when it has to wait (a hint or a tutorial is up).
    /// </summary>
    public bool Offer(HintPoint point)
    {
        if (WasSeen(point.Kind))
        {
            return true;
        }

        if (_showing || Card == null || TutorialPending())
        {
            return false;
        }

        Preferences.SetInt(SeenKey, Preferences.GetInt(SeenKey) | Bit(point.Kind));
        _current = point;
        _showing = true;
        _leaving = false;
        _left = ShowSeconds;
        if (Line != null)
        {
            Line.Value = Lines[(int)point.Kind];
        }

        var card = Card.Transform;
        card.KillTweens();
        card.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Card.SceneObject.SetActive(true);
        card.ScaleTo(Vector3.One, PopSeconds).SetEase(Ease.OutBack).SetUnscaled(true);
        PlaceArrow(0f);
        return true;
    }

    /// <summary>Takes the hint down at once (a level ending under it).</summary>
    public void HideNow()
    {
        if (!_showing)
        {
            return;
        }

        Card?.Transform.KillTweens();
        OnHidden();
    }

    protected override void OnEnabled()
    {
        Slot.Current.Banner = this;
        LevelBehaviour.Completed += OnLevelCompleted;
    }

    protected override void OnDisabled()
    {
        if (Slot.Current.Banner == this)
        {
            Slot.Current.Banner = null;
        }

        LevelBehaviour.Completed -= OnLevelCompleted;
    }

    protected override void OnStarted()
    {
        Card?.SceneObject.SetActive(false);
        Arrow?.SceneObject.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (!_showing || _leaving)
        {
            return;
        }

        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f && Card != null)
        {
            _leaving = true;
            Arrow?.SceneObject.SetActive(false);
            Card.Transform.ScaleTo(new Vector3(0.7f, 0f, 1f), PopSeconds * 0.8f).SetEase(Ease.InBack).SetUnscaled(true).OnComplete(_hidden);
            return;
        }

        PlaceArrow(ShowSeconds - _left);
    }

    private static int Bit(MechanicKind kind) => 1 << (int)kind;

    // A hand is up, or the first level's drag hint is still to come (it follows the start by half a second).
    private bool TutorialPending() =>
        (Tutorials != null && Tutorials.ActiveTutorial != null) || !PlayerData.Instance.DragTutorialPlayed;

    private void OnLevelCompleted(bool success) => HideNow();

    private void OnHidden()
    {
        _showing = false;
        _leaving = false;
        Card?.SceneObject.SetActive(false);
        Arrow?.SceneObject.SetActive(false);
    }

    // The arrow sits just above the point's place on screen and bobs towards it; off screen it hides.
    private void PlaceArrow(float shownFor)
    {
        if (Arrow == null)
        {
            return;
        }

        _camera = _camera != null && !_camera.IsDestroyed ? _camera : Camera.Main;
        if (_camera == null)
        {
            Arrow.SceneObject.SetActive(false);
            return;
        }

        var screen = _camera.WorldToScreenPoint(_current.Position);
        var onScreen = screen.Z > 0f && screen.X >= 0f && screen.X <= _camera.PixelWidth && screen.Y >= 0f && screen.Y <= _camera.PixelHeight;
        Arrow.SceneObject.SetActive(onScreen);
        if (!onScreen)
        {
            return;
        }

        var scale = Canvas != null ? Canvas.ScaleFactor : 1f;
        var bounce = ArrowBounce * (0.5f + 0.5f * MathF.Sin(shownFor * 9f));
        var tip = screen.Y + (ArrowLift + bounce) * scale;

        // The arrow stays under the card; a thing far up the track is pointed at from just below the card.
        if (Card != null)
        {
            var highest = Card.ScreenBounds.Y - Arrow.ScreenBounds.Height - 8f * scale;
            tip = MathF.Min(tip, highest);
        }

        Arrow.Transform.Position = new Vector3(screen.X, tip, 0f);
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public MechanicHints? Banner;
    }
}
