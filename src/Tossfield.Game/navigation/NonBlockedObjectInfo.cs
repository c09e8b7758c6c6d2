namespace KorvetNavigation;

/// <summary>An object that is lifted above the dimming while one of its content types is shown.</summary>
public class NonBlockedObjectInfo
{
    public NonBlockedObjectInfo(SceneObject obj, params string[] contentTypes)
    {
        Object = obj;
        ContentTypes = new List<string>(contentTypes);
    }

    public SceneObject Object { get; set; }

    /// <summary>Its parent when the dimming manager was created.</summary>
    public Transform? OriginalParent { get; set; }

    public List<string> ContentTypes { get; }
}
