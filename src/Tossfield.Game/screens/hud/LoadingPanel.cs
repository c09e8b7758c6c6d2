using KorvetNavigation;

namespace CpiTemplate;

/// <summary>The start-up screen, shown until the first level covers it.</summary>
public sealed class LoadingPanel : PanelView
{
    private bool _closedReported;

    public override void Open(PanelParams panelParams)
    {
        _closedReported = false;
        base.Open(panelParams);
        IsSuccess = false;
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    // The panel manager calls OnClosed itself after Close; the panel reports its closing only once.
    public override void OnClosed()
    {
        if (_closedReported)
        {
            return;
        }

        _closedReported = true;
        base.OnClosed();
    }
}
