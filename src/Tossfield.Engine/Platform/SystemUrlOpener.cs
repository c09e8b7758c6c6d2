using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tossfield.Engine;

/// <summary>
/// Opens an address with the desktop's opener (xdg-open, open, explorer). The address goes as one argument
/// of a directly started program, never through a shell.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var program = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
            : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Error("Could not open " + address.AbsoluteUri + ": " + e.Message);
        }
    }
}
