/*
 * Starts the built program as a separate process, because the display variables have to be changed
 * for it alone. Each case takes away or spoils the display, then checks the exit code, the
 * explanation on standard error and that the data folder stayed empty.
 */
using System.Diagnostics;
using Xunit;

namespace Tossfield.Tests;

/// <summary>The program started where no window can open, as a child process with the display taken away.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":97", "\":97\" (DISPLAY) cannot be opened")]
    public async Task WithoutADisplayTheProgramSaysWhyAndHowToPlayAnywayAndExitsWithOne(string? display, string cause)
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("the display check is for X11 desktops");
        }

        var dir = Directory.CreateTempSubdirectory("tf-nodisplay").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Tossfield.dll"), "--data-dir", dir, "--frames", "5" })
        {
            start.ArgumentList.Add(arg);
        }

        // The child inherits this process's environment, so the Wayland variable is removed in
        // both cases to leave DISPLAY alone to decide the outcome.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        // Reading begins before the wait, since a child that fills the error pipe would block and
        // not exit.
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        // The wait ends when the test run is cancelled or after one minute, whichever comes first,
        // so a hanging child cannot stall the tests.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        var message = await stderr;

        Assert.Equal(1, process.ExitCode);
        Assert.Contains("the game window cannot be opened", message, StringComparison.Ordinal);
        Assert.Contains(cause, message, StringComparison.Ordinal);
        Assert.Contains("--headless", message, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a", message, StringComparison.Ordinal);

        // Nothing was started, so nothing was written.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }
}
