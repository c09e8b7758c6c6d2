namespace KorvetNavigation;

/// <summary>A full-screen page. It has no animation of its own; a game panel that wants one overrides <see cref="Open(PanelParams)"/> and <see cref="ContentBase.Close"/>.</summary>
public class PanelView : ContentBase
{
    protected PanelParams? _panelParams;

    /// <summary>The record of the current open.</summary>
    public PanelParams? Parameters => _panelParams;

    public void OpenPanel(PanelParams panelParams)
    {
        _panelParams = panelParams;
        Open(panelParams);
    }

    public virtual void Open(PanelParams panelParams)
    {
        Initialize(panelParams);
        InternalActivateContent();
    }

    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    /// <summary>A shallow copy of the current record.</summary>
    public PanelParams? GetParameters() => _panelParams?.CreateShallowCopy();

    internal void SetPanelParams(PanelParams panelParams) => _panelParams = panelParams;
}
