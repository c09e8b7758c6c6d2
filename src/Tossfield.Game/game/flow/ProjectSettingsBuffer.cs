namespace CpiTemplate;

/// <summary>Version stamps of the project settings at build time, shown by the debug options.</summary>
public static class ProjectSettingsBuffer
{
    public const string BundleVersion = "1";

    public const string BundleVersionCode = "1";
}
