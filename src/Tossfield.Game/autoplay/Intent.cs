namespace Tossfield.Game.Autoplay;

/// <summary>
/// One decision taken from one look at the screen. <see cref="SeenAt"/> is the real time of the look; the
/// finger acts on it only once the reaction time has passed.
/// </summary>
public struct Intent
{
    public IntentKind Kind;

    /// <summary>Real time (seconds) of the look this decision came from.</summary>
    public double SeenAt;

    /// <summary>Where to tap, for <see cref="IntentKind.Tap"/>.</summary>
    public Vector2 TapAt;

    /// <summary>A number that names what is tapped, so the same button is not tapped again and again.</summary>
    public int TapTarget;

    /// <summary>Lane the character should be in (world x), for <see cref="IntentKind.Steer"/>.</summary>
    public float WantedX;

    /// <summary>Where the character was seen (world x) at the look.</summary>
    public float SeenX;

    /// <summary>Screen pixels per unit of sideways steering, measured at the look.</summary>
    public float PixelsPerUnit;
}
