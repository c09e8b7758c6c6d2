namespace KorvetNavigation;

/// <summary>A list of content types that can be a dictionary value in scene data.</summary>
public class ListContainer
{
    public ListContainer(params string[] contentTypes)
    {
        List = new List<string>(contentTypes ?? Array.Empty<string>());
    }

    public List<string> List { get; }

    public bool Contains(string? contentType) => contentType != null && List.Contains(contentType);
}
