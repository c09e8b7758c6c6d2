namespace CpiTemplate;

/// <summary>
/// A league promotion celebrated over the game-over panel: a shower of confetti across the whole screen, a
/// "PROMOTED!" ribbon with the new league's name popping in, and a fanfare through the game's sound (which
/// the sound setting silences like every other sound). The confetti pieces are made with the scene and
/// reused; nothing of it takes presses, and it runs in real time.
/// </summary>
public sealed class PromotionCelebration : Behaviour
{
    public const float Seconds = 3f;

    private const float RibbonSeconds = 2.4f;

    private Vector2[] _starts = Array.Empty<Vector2>();
    private Vector2[] _drifts = Array.Empty<Vector2>();
    private float[] _spins = Array.Empty<float>();
    private float[] _delays = Array.Empty<float>();
    private float _elapsed = Seconds;
    private bool _ribbonLeaving;

    /// <summary>The confetti pieces, spread over the screen by <see cref="Play"/>.</summary>
    public Image[] Pieces { get; set; } = Array.Empty<Image>();

    /// <summary>The ribbon that pops in.</summary>
    public RectTransform? Ribbon { get; set; }

    /// <summary>The league line on the ribbon.</summary>
    public Text? LeagueLine { get; set; }

    /// <summary>True while the confetti falls.</summary>
    public bool Playing => _elapsed < Seconds;

    /// <summary>How many promotions have been celebrated in this world.</summary>
    public int Count { get; private set; }

    /// <summary>Celebrates entering the league named by <paramref name="leagueLabel"/> (for example "SILVER LEAGUE").</summary>
    public void Play(string leagueLabel)
    {
        Prepare();
        Count++;
        _elapsed = 0f;
        _ribbonLeaving = false;
        SceneObject.SetActive(true);
        foreach (var piece in Pieces)
        {
            piece.SceneObject.SetActive(true);
        }

        if (LeagueLine != null)
        {
            LeagueLine.Value = leagueLabel;
        }

        if (Ribbon != null)
        {
            var ribbon = Ribbon.Transform;
            ribbon.KillTweens();
            ribbon.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            Ribbon.SceneObject.SetActive(true);
            ribbon.ScaleTo(Vector3.One, 0.45f).SetEase(Ease.OutBack).SetUnscaled(true);
        }

        Audio.Play(SoundEffect.Promotion);
        Place(0f);
    }

    protected override void OnStarted()
    {
        Prepare();
        Hide();
    }

    protected override void OnUpdate()
    {
        if (!Playing)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= Seconds)
        {
            Hide();
            return;
        }

        if (!_ribbonLeaving && _elapsed >= RibbonSeconds && Ribbon != null)
        {
            _ribbonLeaving = true;
            Ribbon.Transform.ScaleTo(new Vector3(0.8f, 0f, 1f), 0.25f).SetEase(Ease.InBack).SetUnscaled(true);
        }

        Place(_elapsed);
    }

    // Every piece its own start above the top edge, drift, sway, spin and delay; the same on every promotion.
    private void Prepare()
    {
        if (_starts.Length == Pieces.Length)
        {
            return;
        }

        var n = Pieces.Length;
        _starts = new Vector2[n];
        _drifts = new Vector2[n];
        _spins = new float[n];
        _delays = new float[n];
        for (var i = 0; i < n; i++)
        {
            var a = Hash(i, 1);
            var b = Hash(i, 2);
            var c = Hash(i, 3);
            _starts[i] = new Vector2(a, 1.02f + 0.12f * b);
            _drifts[i] = new Vector2((c - 0.5f) * 0.25f, 0.55f + 0.35f * b);
            _spins[i] = (a - 0.5f) * 900f;
            _delays[i] = 0.6f * c;
        }
    }

    private void Place(float elapsed)
    {
        var screen = SceneObject.World.Screen;
        var width = (float)screen.Width;
        var height = (float)screen.Height;
        for (var i = 0; i < Pieces.Length; i++)
        {
            var piece = Pieces[i];
            var t = MathF.Max(0f, elapsed - _delays[i]);
            var fall = _drifts[i].Y * t * (1f + 0.25f * t);
            var sway = 0.035f * MathF.Sin(t * 5f + i);
            var x = (_starts[i].X + _drifts[i].X * t + sway) * width;
            var y = (_starts[i].Y - fall) * height;
            piece.Transform.Position = new Vector3(x, y, 0f);
            piece.Transform.LocalRotation = Rotations.Euler(0f, 0f, _spins[i] * t);

            // A flutter: the piece turns over along one axis as it falls.
            var flip = MathF.Abs(MathF.Cos(t * (6f + i % 5)));
            piece.Transform.LocalScale = new Vector3(1f, 0.25f + 0.75f * flip, 1f);
            var fade = Math.Clamp((Seconds - elapsed) / 0.5f, 0f, 1f);
            var colour = piece.Color;
            piece.Color = new Color(colour.R, colour.G, colour.B, fade);
        }
    }

    private void Hide()
    {
        _elapsed = Seconds;
        foreach (var piece in Pieces)
        {
            piece.SceneObject.SetActive(false);
        }

        Ribbon?.SceneObject.SetActive(false);
    }

    private static float Hash(int i, int salt)
    {
        var h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
