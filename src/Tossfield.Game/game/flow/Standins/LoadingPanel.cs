using KorvetNavigation;

namespace CpiTemplate;

/// <summary>The start-up screen shown until the first level covers it. Stand-in until the game screens arrive.</summary>
public sealed class LoadingPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
    }
}
