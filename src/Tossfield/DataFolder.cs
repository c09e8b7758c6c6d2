/*
 * Turns the requested data folder into an absolute path that exists, falling back to a Tossfield
 * folder under the user's local application data.
 */
namespace Tossfield;

/// <summary>Where preferences, logs, analytics and crash reports live.</summary>
public static class DataFolder
{
    public static string Resolve(string? requested)
    {
        var path = requested;
        if (string.IsNullOrWhiteSpace(path))
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            // GetFolderPath returns an empty string when the system has no such folder, so the
            // path is then built from the user profile.
            if (string.IsNullOrEmpty(root))
            {
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }

            path = Path.Combine(root, "Tossfield");
        }

        path = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"--data-dir: cannot use '{path}': {e.Message}");
        }

        return path;
    }
}
