namespace CpiTemplate;

/// <summary>The options of one category of the debug panel, in display order.</summary>
public sealed class DebugOptionGroup
{
    public DebugOptionGroup(string category)
    {
        Category = category;
    }

    public string Category { get; }

    public List<DebugOption> Options { get; } = new();
}
