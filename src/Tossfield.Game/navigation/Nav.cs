namespace KorvetNavigation;

/// <summary>
/// The access point to the three managers, each found on first use among the loaded scenes and cached
/// while it lives, and the back-button rule.
/// </summary>
public class Nav : MerNavigation
{
    private static readonly WorldSlot<PerWorld> Slot = new(static () => new PerWorld());

    private static PerWorld Statics => Slot.Current;

    public static PanelManager? Panel => Find(ref Statics.Panel);

    public static PopupManager? Popup => Find(ref Statics.Popup);

    public static OverlayManager? Overlay => Find(ref Statics.Overlay);

    /// <summary>
    /// Back press: closes an active popup that has a close button, then goes to the main menu from any other
    /// panel; on the main menu a second press within one second quits.
    /// </summary>
    public static void HandleEscapeButton()
    {
        var popup = Popup;
        if (popup?.ActivePopupView is { CloseButton: not null })
        {
            popup.Close();
        }

        var panel = Panel;
        if (panel?.ActiveView == null)
        {
            return;
        }

        if (!string.Equals(panel.ActiveView.ContentType, CommonContentTypes.MainMenuPanel, StringComparison.Ordinal))
        {
            panel.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }

        var now = Time.UtcNow;
        if ((now - Statics.LastQuitRequested).TotalMilliseconds < 1000)
        {
            PlatformServices.Quit();
            return;
        }

        Statics.LastQuitRequested = now;
    }

    private static T? Find<T>(ref T? cache)
        where T : ContentManagerBase
    {
        if (cache == null || cache.IsDestroyed)
        {
            cache = World.Current.FindFirst<T>();
        }

        return cache;
    }

    /// <summary>Everything this class keeps for one world; a new world starts with a fresh one.</summary>
    private sealed class PerWorld
    {
        public PanelManager? Panel;
        public PopupManager? Popup;
        public OverlayManager? Overlay;
        public DateTime LastQuitRequested = DateTime.MinValue;
    }
}
