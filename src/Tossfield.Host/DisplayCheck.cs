using System.Runtime.InteropServices;

namespace Tossfield.Host;

/// <summary>
/// Whether a window can be opened here, asked before the window library tries: on Linux it needs an X
/// display (the library draws through X11, on a Wayland desktop through XWayland), and a library that
/// finds none takes the whole process down instead of reporting it.
/// </summary>
public static class DisplayCheck
{
    private static string? _checkedDisplay;
    private static string? _lastProblem;

    /// <summary>Null when a window can be opened; otherwise what is missing, in words for the player.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "there is no X display (DISPLAY is not set; on a Wayland desktop the window needs XWayland)";
        }

        if (_checkedDisplay == display)
        {
            return _lastProblem;
        }

        _checkedDisplay = display;
        _lastProblem = CanOpen(display) ? null : "the X display \"" + display + "\" (DISPLAY) cannot be opened";
        return _lastProblem;
    }

    private static unsafe bool CanOpen(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return false;
        }

        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* n = name)
            {
                connection = open(n);
            }

            if (connection == 0)
            {
                return false;
            }

            close(connection);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
