namespace KorvetNavigation;

/// <summary>The record of the loading overlay.</summary>
public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, animationEnabled: animationEnabled)
    {
    }
}
