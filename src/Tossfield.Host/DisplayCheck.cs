using System.Runtime.InteropServices;

namespace Tossfield.Host;

/// <summary>
/// Whether a window can be opened here, asked before the window library tries: on Linux it needs an X
/// display (the library draws through X11, on a Wayland desktop through XWayland), and a library that
/// finds none goes on into its GL set-up regardless and takes the whole process down. The display is tried
/// afresh on every call (one that was there a moment ago may have gone), and for a short while: an X server
/// whose last client left resets itself and refuses connections until it is back.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Tries, <see cref="RetryPauseMs"/> apart, before a display that does not answer counts as gone (about two seconds).</summary>
    private const int Attempts = 40;

    private const int RetryPauseMs = 50;

    /// <summary>Null when a window can be opened; otherwise what is missing, in words for the player.</summary>
    public static string? Problem()
    {
        using var held = Hold(out var problem);
        return problem;
    }

    /// <summary>Null when the X display named <paramref name="display"/> (as in DISPLAY) can be opened now; otherwise why not.</summary>
    public static string? Problem(string display)
    {
        ArgumentNullException.ThrowIfNull(display);
        var connection = Connect(display);
        if (connection.Handle == 0)
        {
            return Unreachable(display);
        }

        connection.Dispose();
        return null;
    }

    /// <summary>
    /// A connection to the display held open until disposed, so the X server cannot reset between this check
    /// and the window's own connection; <paramref name="problem"/> says why there is none.
    /// </summary>
    internal static DisplayHold Hold(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            return default;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "there is no X display (DISPLAY is not set; on a Wayland desktop the window needs XWayland)";
            return default;
        }

        var connection = Connect(display);
        if (connection.Handle == 0)
        {
            problem = Unreachable(display);
        }

        return connection;
    }

    private static string Unreachable(string display) => "the X display \"" + display + "\" (DISPLAY) cannot be opened";

    private static unsafe DisplayHold Connect(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return default;
        }

        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            for (var attempt = 1; ; attempt++)
            {
                nint connection;
                fixed (byte* n = name)
                {
                    connection = open(n);
                }

                if (connection != 0)
                {
                    return new DisplayHold(connection, close);
                }

                if (attempt == Attempts)
                {
                    return default;
                }

                Thread.Sleep(RetryPauseMs);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return default;
        }
    }
}
