using KorvetGM;

namespace KorvetNavigation;

/// <summary>Shows one full-screen panel at a time; <see cref="ChangePanel(PanelParams)"/> is the only way to switch.</summary>
public class PanelManager : ContentManagerBase
{
    public new KorLog Log { get; } = new("PanelManager", DebugLevels.Info);

    private PanelParams? _changeTo;
    private Action? _openChangeTo;

    public PanelView? ActivePanelView => ActiveView as PanelView;

    public PanelView? Open(string contentType) => Open(new PanelParams(contentType));

    /// <summary>Opens a panel only when none is active.</summary>
    public virtual PanelView? Open(PanelParams panelParams)
    {
        if (ActiveView != null)
        {
            Log.Error(ActiveView.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }

        var panel = InitializeAs<PanelView>(Log, "Panel", panelParams);
        if (panel is null)
        {
            return null;
        }

        panel.SetPanelParams(panelParams);
        panel.Open(panelParams);
        return panel;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    /// <summary>Closes the active panel now and opens the new one one physics step later (at once when none was open).</summary>
    public void ChangePanel(PanelParams panelParams)
    {
        if (CompareActiveContentType(panelParams.ContentType))
        {
            return;
        }

        if (Log.Writes(DebugLevels.Debug))
        {
            Log.Debug("Changing Panel To: " + panelParams.ContentType);
        }

        // With no panel open the new one opens at once, leaving a change still waiting for its close alone.
        if (ActiveView == null)
        {
            Open(panelParams);
            return;
        }

        _changeTo = panelParams;
        CloseAndDo(_openChangeTo ??= OpenChangeTo);
    }

    /// <summary>Closes the active panel; the close is complete within the call.</summary>
    public override void Close()
    {
        var view = BeginClose(Log, "Panel");
        if (view != null)
        {
            view.Close();
            view.OnClosed();
        }
    }

    /// <summary>The defined view of a content type if it is a panel view; an undefined type is an argument error.</summary>
    public PanelView? GetPanelView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view))
        {
            throw new ArgumentException(string.Format("Content type {0} is not defined as a panel!", contentType), nameof(contentType));
        }

        return view as PanelView;
    }

    /// <summary>Opens the panel of the latest change once the one before it has closed.</summary>
    private void OpenChangeTo()
    {
        var panelParams = _changeTo;
        _changeTo = null;
        if (panelParams != null)
        {
            Open(panelParams);
        }
    }

    protected override void ContentClosed(bool isSuccess)
    {
        if (ActiveView != null)
        {
            if (Log.Writes(DebugLevels.Debug))
            {
                Log.Debug("Panel Closed: " + ActiveView.ContentType);
            }
        }

        base.ContentClosed(isSuccess);
    }
}
