using System.Diagnostics;
using Xunit;

namespace Tossfield.Host.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// Right after its only client left, the X server resets and refuses connections for a moment: the check
    /// waits that out instead of calling the display gone (a window opened then crashed the process). A
    /// display that answered once and then stopped is reported, not remembered as fine.
    /// </summary>
    [Fact]
    public void AResettingDisplayIsWaitedForAndAStoppedOneIsReported()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb"))
        {
            Assert.Skip("Needs Xvfb.");
        }

        var (server, display) = StartVirtualDisplay();
        using (server)
        {
            try
            {
                // The check that found it answering was its only client: it is resetting now.
                Assert.Null(DisplayCheck.Problem(display));
            }
            finally
            {
                server.Kill();
                server.WaitForExit();
            }
        }

        Assert.Contains(display, DisplayCheck.Problem(display));
    }

    /// <summary>A virtual display on a free number, answering; another number is tried when one is taken.</summary>
    private static (Process Server, string Display) StartVirtualDisplay()
    {
        var why = string.Empty;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var number = Random.Shared.Next(500, 1000);
            if (File.Exists("/tmp/.X" + number + "-lock") || File.Exists("/tmp/.X11-unix/X" + number))
            {
                continue;
            }

            var display = ":" + number;
            var start = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var arg in new[] { display, "-screen", "0", "64x64x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }

            var server = Process.Start(start)!;
            var errors = server.StandardError.ReadToEndAsync();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!server.HasExited && DateTime.UtcNow < deadline)
            {
                if (DisplayCheck.Problem(display) == null)
                {
                    return (server, display);
                }

                Thread.Sleep(100);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }

            server.WaitForExit();
            why = errors.Result;
            server.Dispose();
        }

        throw new InvalidOperationException("No virtual display could be started: " + why);
    }
}
