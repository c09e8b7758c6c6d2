namespace KorvetNavigation;

/// <summary>One waiting popup: its record, and for a restore the arguments to reopen it with.</summary>
public class ViewInfo
{
    public ViewInfo(PopupParams? popupParams, bool restore, object? restoreArgs)
    {
        Params = popupParams;
        Restore = restore;
        RestoreArgs = restoreArgs;
    }

    public PopupParams? Params { get; }

    public bool Restore { get; }

    public object? RestoreArgs { get; }

    public static ViewInfo CreateOpenInfo(PopupParams popupParams) => new(popupParams, false, null);

    /// <summary>A restore entry with the record the popup view of that type was last opened with (absent if never).</summary>
    public static ViewInfo CreateRestoreInfo(string contentType, object? restoreArgs)
    {
        var view = Nav.Popup?.FindPopupView(contentType);
        return new ViewInfo(view?.Params as PopupParams, true, restoreArgs);
    }
}
