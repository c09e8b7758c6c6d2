using System.Globalization;

namespace Tossfield;

/// <summary>Writes an unhandled exception to a crash log in the data folder.</summary>
public static class CrashReporter
{
    /// <summary>Writes the report and returns its path, or null when even that failed.</summary>
    public static string? Write(string dataDir, Exception exception, DateTime utcNow)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            var path = Path.Combine(dataDir, "crash-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".log");
            File.WriteAllText(path, $"Tossfield crashed at {utcNow.ToString("u", CultureInfo.InvariantCulture)}{Environment.NewLine}{exception}{Environment.NewLine}");
            return path;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
