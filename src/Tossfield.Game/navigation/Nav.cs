using Tossfield.Engine;

namespace KorvetNavigation;

/// <summary>
/// The access point to the three managers, each found on first use among the loaded scenes and cached
/// while it lives, and the back-button rule.
/// </summary>
public class Nav : MerNavigation
{
    private static PanelManager? _panel;
    private static PopupManager? _popup;
    private static OverlayManager? _overlay;
    private static DateTime _lastQuitRequested = DateTime.MinValue;

    static Nav()
    {
        StaticReset.Register(() =>
        {
            _panel = null;
            _popup = null;
            _overlay = null;
            _lastQuitRequested = DateTime.MinValue;
        });
    }

    public static PanelManager? Panel => Find(ref _panel);

    public static PopupManager? Popup => Find(ref _popup);

    public static OverlayManager? Overlay => Find(ref _overlay);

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
        if ((now - _lastQuitRequested).TotalMilliseconds < 1000)
        {
            PlatformServices.Quit();
            return;
        }

        _lastQuitRequested = now;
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
}
