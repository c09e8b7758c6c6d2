namespace KorvetNavigation;

/// <summary>Scene component holding references to the three managers; the static accessors of <see cref="Nav"/> find the managers themselves.</summary>
public class MerNavigation : Behaviour
{
    public PanelManager? PanelManager { get; set; }

    public PopupManager? PopupManager { get; set; }

    public OverlayManager? OverlayManager { get; set; }
}
