namespace CpiTemplate;

/// <summary>
/// The celebration of a purchase on an upgrade button: a white flash over the face, a ring of sparks and
/// stars flying out from it and fading, and a punch of the face and of the before→after line. Every picture
/// is made with the button and reused; a purchase during a burst starts it over. Runs in real time, so it
/// plays the same whatever the game's time scale.
/// </summary>
public sealed class UpgradeBurst : Behaviour
{
    public const float Seconds = 0.6f;

    private const float FlashSeconds = 0.3f;
    private const float FlashAlpha = 0.75f;

    private Vector2[] _directions = Array.Empty<Vector2>();
    private float[] _speeds = Array.Empty<float>();
    private float _elapsed = Seconds;

    /// <summary>The white veil over the button's face.</summary>
    public Image? Flash { get; set; }

    /// <summary>The sparks, laid out on the face's centre.</summary>
    public Image[] Sparks { get; set; } = Array.Empty<Image>();

    /// <summary>The parts that punch when the purchase lands: the face, the preview line.</summary>
    public Transform[] Punched { get; set; } = Array.Empty<Transform>();

    /// <summary>How far (canvas units) the fastest spark flies.</summary>
    public float Reach { get; set; } = 330f;

    /// <summary>True while the sparks fly.</summary>
    public bool Playing => _elapsed < Seconds;

    /// <summary>Starts the burst from the beginning.</summary>
    public void Play()
    {
        Prepare();
        _elapsed = 0f;
        foreach (var spark in Sparks)
        {
            spark.SceneObject.SetActive(true);
        }

        if (Flash != null)
        {
            Flash.SceneObject.SetActive(true);
        }

        foreach (var part in Punched)
        {
            part.KillTweens(true);
            part.PunchScale(new Vector3(0.14f, 0.14f, 0f), 0.35f, 6, 0.5f).SetUnscaled(true);
        }

        Place(0f);
    }

    protected override void OnStarted()
    {
        Prepare();
        Stop();
    }

    protected override void OnDisabled()
    {
        if (Playing)
        {
            Stop();
        }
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
            Stop();
            return;
        }

        Place(_elapsed);
    }

    // Each spark gets its own direction round the ring and its own speed, the same every purchase.
    private void Prepare()
    {
        if (_directions.Length == Sparks.Length)
        {
            return;
        }

        _directions = new Vector2[Sparks.Length];
        _speeds = new float[Sparks.Length];
        for (var i = 0; i < Sparks.Length; i++)
        {
            var angle = MathF.Tau * i / Sparks.Length + 0.35f * MathF.Sin(i * 2.3f);
            _directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            _speeds[i] = 0.65f + 0.35f * (0.5f + 0.5f * MathF.Sin(i * 1.7f + 0.4f));
        }
    }

    private void Place(float elapsed)
    {
        var t = elapsed / Seconds;
        var outward = 1f - (1f - t) * (1f - t) * (1f - t);
        var fade = 1f - t * t;
        for (var i = 0; i < Sparks.Length; i++)
        {
            var spark = Sparks[i];
            spark.RectTransform.AnchoredPosition = _directions[i] * (Reach * _speeds[i] * outward);
            var size = (1f - 0.6f * t) * (0.7f + 0.3f * _speeds[i]);
            spark.Transform.LocalScale = new Vector3(size, size, 1f);
            spark.Transform.LocalRotation = Rotations.Euler(0f, 0f, 240f * t * (i % 2 == 0 ? 1f : -1f));
            var c = spark.Color;
            spark.Color = new Color(c.R, c.G, c.B, fade);
        }

        if (Flash != null)
        {
            var f = Math.Clamp(1f - elapsed / FlashSeconds, 0f, 1f);
            var c = Flash.Color;
            Flash.Color = new Color(c.R, c.G, c.B, FlashAlpha * f * f);
        }
    }

    private void Stop()
    {
        _elapsed = Seconds;
        foreach (var spark in Sparks)
        {
            spark.SceneObject.SetActive(false);
        }

        Flash?.SceneObject.SetActive(false);
    }
}
