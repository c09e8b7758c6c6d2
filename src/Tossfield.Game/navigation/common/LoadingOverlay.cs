namespace KorvetNavigation;

/// <summary>The spinner shown over everything while a popup prepares its content.</summary>
public class LoadingOverlay : OverlayView
{
}
