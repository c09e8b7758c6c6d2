namespace KorvetNavigation;

/// <summary>The record a content is opened with; the view keeps a reference to it while open.</summary>
public class ContentParams
{
    public ContentParams()
    {
    }

    public ContentParams(string contentType)
    {
        ContentType = contentType;
    }

    public string ContentType { get; set; } = string.Empty;

    /// <summary>Called with the view's result when it has closed.</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called when the view is fully open.</summary>
    public Action? OpenCallback { get; set; }

    public override string ToString() => GetType().Name + " { ContentType = " + ContentType + " }";
}
