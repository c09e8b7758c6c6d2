namespace KorvetNavigation;

/// <summary>
/// Makes a shown popup modal: the dimming behind it takes every press (so nothing behind it starts or steers
/// the run), and while it shows the world's game clock and the sound are held, so a run behind it waits
/// where it was until the popup closes. One popup is let through, <see cref="PassThroughPopup"/>: a press on
/// the play area closes it. Neither the time scale nor the app's pause and focus notifications are touched,
/// so the pause screen and the time effects keep theirs.
/// </summary>
public sealed class ModalPopupHold : Behaviour
{
    private bool _holding;

    /// <summary>The dimming image behind popups.</summary>
    public Image? Dimming { get; set; }

    /// <summary>The content type of the popup whose dimming lets presses through to the play area; null for none.</summary>
    public string? PassThroughPopup { get; set; }

    /// <summary>True while a modal popup holds the game.</summary>
    public bool Holding => _holding;

    /// <summary>True when a popup is shown that is not let through (what the game-over panel waits for).</summary>
    public static bool ModalPopupShown(string? passThrough)
    {
        var popup = Nav.Popup?.ActiveView;
        return popup != null && popup.ContentType != passThrough;
    }

    protected override void OnUpdate()
    {
        var active = Nav.Popup?.ActiveView?.ContentType;
        var modal = active != null && active != PassThroughPopup;
        if (Dimming != null)
        {
            Dimming.RaycastTarget = active == null || modal;
        }

        SetHolding(modal);
    }

    protected override void OnDisabled() => SetHolding(false);

    private void SetHolding(bool hold)
    {
        if (hold == _holding)
        {
            return;
        }

        _holding = hold;
        World.Current.Clock.GameTimeHeld = hold;
        Audio.Held = hold;
    }
}
