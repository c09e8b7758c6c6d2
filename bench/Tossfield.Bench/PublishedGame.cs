using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tossfield.Bench;

/// <summary>
/// The game as players get it: the game program compiled ahead of time by `dotnet publish` (the README's
/// command). The bench publishes it from the sources it was built from before measuring, so a stale or
/// missing native game is rebuilt (an up-to-date one takes a few seconds to check).
/// </summary>
internal static class PublishedGame
{
    /// <summary>The published native game, or null and why it could not be built.</summary>
    public static (string? Executable, string Note) Build()
    {
        var project = FindProject();
        if (project == null)
        {
            return (null, "the game's project was not found above " + AppContext.BaseDirectory);
        }

        var rid = RuntimeInformation.RuntimeIdentifier;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "publish", project, "-c", "Release", "-r", rid, "-nologo", "-v", "quiet" })
        {
            start.ArgumentList.Add(arg);
        }

        Console.Error.WriteLine("render: publishing the native game (" + rid + ")");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            var text = (output.Result + errors.Result).Trim();
            return (null, "dotnet publish failed (" + process.ExitCode + "): " + (text.Length > 400 ? text[..400] + "…" : text));
        }

        var executable = Path.Combine(Path.GetDirectoryName(project)!, "bin", "Release", "net10.0", rid, "publish", "Tossfield");
        return File.Exists(executable) ? (executable, "native, published from " + project) : (null, "dotnet publish wrote no " + executable);
    }

    /// <summary>src/Tossfield/Tossfield.csproj in the repository the bench was built in.</summary>
    private static string? FindProject()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var project = Path.Combine(dir.FullName, "src", "Tossfield", "Tossfield.csproj");
            if (File.Exists(project))
            {
                return project;
            }
        }

        return null;
    }
}
