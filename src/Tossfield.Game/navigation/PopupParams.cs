namespace KorvetNavigation;

/// <summary>
/// The record a popup is registered with. Two records are equal when they are the same record or name the
/// same content type (for the object-level comparison the runtime types must match too).
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
        _ = showBackgroundImage;
    }

    public NavigationType NavigationType { get; set; }

    /// <summary>Opens even while black-listed on the active panel (never over another popup).</summary>
    public bool ForceShow { get; set; }

    /// <summary>Drawing order, written by the popup manager when the popup opens.</summary>
    public int SortingOrder { get; set; }

    public bool Equals(PopupParams? other) =>
        other is not null && (ReferenceEquals(this, other) || string.Equals(ContentType, other.ContentType, StringComparison.Ordinal));

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is PopupParams other && other.GetType() == GetType() && Equals(other));

    public override int GetHashCode() => ContentType?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public static bool operator ==(PopupParams? a, PopupParams? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(PopupParams? a, PopupParams? b) => !(a == b);

    public override string ToString() =>
        GetType().Name + " { ContentType = " + ContentType + ", NavigationType = " + NavigationType + ", ForceShow = " + ForceShow + " }";
}
