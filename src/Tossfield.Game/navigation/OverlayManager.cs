using KorvetGM;

namespace KorvetNavigation;

/// <summary>Shows one topmost overlay at a time.</summary>
public class OverlayManager : ContentManagerBase
{
    public new KorLog Log { get; } = new("ContentManagerBase", DebugLevels.Info);

    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    /// <summary>Opens the overlay with animation unless another overlay is active (also while it is still opening or closing).</summary>
    public OverlayView? Open(string contentType)
    {
        if (ActiveView != null)
        {
            Log.Error(string.Format("Can NOT open {0} overlay because {1} is ALREADY active!", contentType, ActiveView.ContentType));
            return null;
        }

        return Open(new OverlayParams(contentType));
    }

    /// <summary>Opens the overlay with the given record, without looking at the active overlay.</summary>
    public virtual OverlayView? Open(OverlayParams overlayParams)
    {
        var overlay = InitializeAs<OverlayView>(Log, "Overlay", overlayParams);
        overlay?.OpenOverlay(overlayParams);
        return overlay;
    }

    /// <summary>Closes the active overlay, animated if its record says so.</summary>
    public override void Close() => BeginClose(Log, "Overlay")?.Close();

    public void CloseButtonClicked()
    {
        var view = ActiveOverlayView;
        if (view == null)
        {
            Log.Error("ActiveOverlayView is NULL!");
            return;
        }

        view.CloseButtonClicked();
    }

    /// <summary>The defined view of a content type as an overlay view; null when undefined or of another kind.</summary>
    public OverlayView? GetOverlayView(string contentType) =>
        Definitions.TryGetValue(contentType, out var view) ? view as OverlayView : null;

    protected override void ContentClosed(bool isSuccess)
    {
        if (ActiveView != null)
        {
            if (Log.Writes(DebugLevels.Debug))
            {
                Log.Debug("Overlay Closed: " + ActiveView.ContentType);
            }
        }

        base.ContentClosed(isSuccess);
    }
}
