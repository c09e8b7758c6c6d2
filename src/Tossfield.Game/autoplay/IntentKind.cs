namespace Tossfield.Game.Autoplay;

/// <summary>What the built-in player decided to do after looking at the screen.</summary>
public enum IntentKind
{
    /// <summary>Keep the finger off the screen.</summary>
    Rest,

    /// <summary>Tap a point on the screen.</summary>
    Tap,

    /// <summary>Hold and drag to bring the character to a lane.</summary>
    Steer,

    /// <summary>Hold and drag a little, to answer the drag hint.</summary>
    Nudge,
}
