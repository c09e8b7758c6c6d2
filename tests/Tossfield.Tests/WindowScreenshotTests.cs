/*
 * Starts the built program as a child process with a real window, lets it run 120 frames and save
 * a screenshot, then checks that the picture is not blank. It is skipped when no display is
 * available. Where xvfb-run is installed the child runs under it on a private virtual display;
 * otherwise dotnet is started directly on the current one.
 */
using System.Diagnostics;
using Raylib_cs;
using Xunit;

namespace Tossfield.Tests;

public class WindowScreenshotTests
{
    private static bool DisplayAvailable => Tossfield.Host.WindowHost.DisplayAvailable();

    [Fact]
    public async Task ProgramWindowSavesAScreenshotOfTheScene()
    {
        if (!DisplayAvailable)
        {
            Assert.Skip("no display");
        }

        var dir = Directory.CreateTempSubdirectory("tf-shot").FullName;
        var shot = Path.Combine(dir, "out.png");
        var program = Path.Combine(AppContext.BaseDirectory, "Tossfield.dll");
        // The window gets a display of its own when it can, so other window tests running at the same time
        // (which send real key presses to the focused window) do not collide with it.
        var ownDisplay = File.Exists("/usr/bin/xvfb-run");
        var start = new ProcessStartInfo(ownDisplay ? "/usr/bin/xvfb-run" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        var args = new List<string>();
        if (ownDisplay)
        {
            // The -a option picks a free display number and -s passes the screen size to the
            // virtual server. The trailing dotnet is the command that xvfb-run launches, so it
            // must stay last, just before exec.
            args.AddRange(new[] { "-a", "-s", "-screen 0 1440x1600x24", "dotnet" });
        }

        args.AddRange(new[] { "exec", program, "--frames", "120", "--screenshot", shot, "--data-dir", dir });
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Reading starts before the wait, because a child that fills the stderr pipe would block
        // and never exit. The text is awaited only when the exit code is wrong.
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        // The wait ends on whichever comes first, cancellation of the test run or the two-minute
        // limit.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, "exit " + process.ExitCode + ": " + await stderr);
        Assert.True(File.Exists(shot));

        // Raylib holds the pixels in unmanaged memory, so the finally block has to unload them
        // even when an assertion fails.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0);
            var distinct = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 16)
            {
                for (var x = 0; x < image.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Keeps the top four bits of each channel and packs them into one number, so
                    // near-equal shades count as one colour: (255, 128, 0) becomes 15, 8, 0, which
                    // is 3968.
                    distinct.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
                }
            }

            Assert.True(distinct.Count > 20, "the screenshot looks blank (" + distinct.Count + " colours)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
