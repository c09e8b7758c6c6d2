using KorvetNavigation;

namespace CpiTemplate;

/// <summary>The start-up screen, shown until the first level covers it.</summary>
public sealed class LoadingPanel : SelfClosingPanel
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
    }
}
