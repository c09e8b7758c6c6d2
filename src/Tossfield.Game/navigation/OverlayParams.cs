namespace KorvetNavigation;

/// <summary>The record an overlay is opened with.</summary>
public class OverlayParams : ContentParams
{
    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }

    /// <summary>Whether the overlay grows in and shrinks out.</summary>
    public bool AnimationEnabled { get; set; }

    /// <summary>Kept on the record for callers; the framework does not read it.</summary>
    public bool IgnoreCloseButton { get; set; }

    /// <summary>Kept on the record for callers; the framework does not read it.</summary>
    public bool ShowBackgroundImage { get; set; }
}
