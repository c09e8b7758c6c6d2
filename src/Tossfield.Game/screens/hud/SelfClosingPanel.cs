using KorvetNavigation;

namespace CpiTemplate;

/// <summary>
/// A game panel that reports its own closing when it is closed. The panel manager calls
/// <see cref="OnClosed"/> again after <see cref="Close"/>; the closing is reported only once per open.
/// </summary>
public abstract class SelfClosingPanel : PanelView
{
    private bool _closedReported;

    public override void Open(PanelParams panelParams)
    {
        _closedReported = false;
        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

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
