using System.Runtime.InteropServices;

namespace Tossfield.Host.Input;

/// <summary>
/// Every press and release of the left mouse button on an X11 desktop, in order, read from the X server's
/// raw input events on a connection of our own. The window library only keeps the button's state, which a
/// click shorter than a frame (a touchpad tap, an instant synthetic click) leaves unchanged between two
/// frames; the raw events keep it. Opening fails quietly (null) where X11 or its input extension is missing.
/// </summary>
internal sealed unsafe class X11PointerButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    private readonly byte[] _event = new byte[192];
    private bool _disposed;

    private X11PointerButtons(nint display, int opcode, nint x11)
    {
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Connects to the X display named by DISPLAY and asks for raw button events; null when that cannot be done.</summary>
    public static X11PointerButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            return null;
        }

        try
        {
            var openDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var defaultRoot = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged<nint, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            var display = openDisplay(null);
            if (display == 0)
            {
                return null;
            }

            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            int found;
            fixed (byte* n = name)
            {
                found = queryExtension(display, n, &opcode, &firstEvent, &firstError);
            }

            var major = 2;
            var minor = 2;
            if (found == 0 || queryVersion(display, &major, &minor) != 0)
            {
                closeDisplay(display);
                return null;
            }

            // XIEventMask { int deviceid; int mask_len; unsigned char* mask; }
            var mask = stackalloc byte[3];
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var eventMask = stackalloc byte[16];
            *(int*)eventMask = AllMasterDevices;
            *(int*)(eventMask + 4) = 3;
            *(byte**)(eventMask + 8) = mask;
            selectEvents(display, defaultRoot(display), eventMask, 1);
            flush(display);
            return new X11PointerButtons(display, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Takes the left button's presses (true) and releases (false) that arrived since the last call, oldest first.</summary>
    public void Drain(List<bool> changes)
    {
        if (_disposed)
        {
            return;
        }

        fixed (byte* e = _event)
        {
            while (_pending(_display) > 0)
            {
                _nextEvent(_display, e);

                // XGenericEventCookie { int type; ulong serial; int send_event; Display* display; int extension; int evtype; uint cookie; void* data; }
                if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode)
                {
                    continue;
                }

                var evtype = *(int*)(e + 36);
                if ((evtype != RawButtonPress && evtype != RawButtonRelease) || _getEventData(_display, e) == 0)
                {
                    continue;
                }

                // XIRawEvent: the button number ("detail") sits after the time, device and source ids.
                var data = *(byte**)(e + 48);
                var button = *(int*)(data + 56);
                _freeEventData(_display, e);
                if (button == LeftButton)
                {
                    changes.Add(evtype == RawButtonPress);
                }
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _closeDisplay(_display);
    }
}
