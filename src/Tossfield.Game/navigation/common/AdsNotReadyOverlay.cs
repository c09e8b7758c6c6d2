namespace KorvetNavigation;

/// <summary>Tells the player that no ad could be shown right now.</summary>
public class AdsNotReadyOverlay : OverlayView
{
}
