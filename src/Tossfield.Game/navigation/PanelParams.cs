namespace KorvetNavigation;

/// <summary>The record a panel is opened with.</summary>
public class PanelParams : ContentParams
{
    public PanelParams(string contentType)
        : base(contentType)
    {
    }

    /// <summary>A member-wise copy.</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
