namespace CpiTemplate;

/// <summary>Stamps of the build job, shown by the debug options.</summary>
public static class JenkinsBuffer
{
    public const string ItemName = "Tossfield-Android";

    public const string BuildNumber = "100";

    public const string BuildParameters = "Is Debug Mode: false,Is Log Mode: false,Is Local Mode: false,Is App Bundle: True";
}
