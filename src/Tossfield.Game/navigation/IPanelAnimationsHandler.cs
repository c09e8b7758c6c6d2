namespace KorvetNavigation;

/// <summary>A panel with animations of its own; the popup manager waits for them before opening a popup.</summary>
public interface IPanelAnimationsHandler
{
    event Action<bool>? AllAnimationsFinished;

    bool IsAnimationsFinished();
}
