namespace KorvetNavigation;

/// <summary>The record of a popup whose content is prepared before it shows, optionally behind the loading overlay and with a time limit.</summary>
public class AsyncPopupParams : PopupParams
{
    public AsyncPopupParams(
        string contentType,
        int waitTimeInSeconds = -1,
        bool showLoadingOverlay = true,
        string? loadingOverlayContentType = null,
        NavigationType navigationType = NavigationType.Queue,
        Action? customOpeningAnimation = null,
        bool forceShow = false)
        : base(contentType, navigationType, forceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType))
        {
            LoadingOverlayContentType = loadingOverlayContentType;
        }

        _ = customOpeningAnimation;
    }

    /// <summary>Wraps a plain popup record: same type, navigation and force-show, with the loading overlay.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds = -1)
        : base(popupParams.ContentType, popupParams.NavigationType, popupParams.ForceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = true;
        SortingOrder = popupParams.SortingOrder;

        // The caller's callbacks stay with the popup it asked for.
        CloseCallback = popupParams.CloseCallback;
        OpenCallback = popupParams.OpenCallback;
    }

    /// <summary>Seconds before the popup gives up; -1 for no limit.</summary>
    public int WaitTimeInSeconds { get; set; }

    public bool ShowLoadingOverlay { get; set; }

    public string LoadingOverlayContentType { get; set; } = CommonContentTypes.LoadingOverlay;
}
