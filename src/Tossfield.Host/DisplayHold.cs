namespace Tossfield.Host;

/// <summary>An open connection to the X display, closed on dispose; the default value holds none.</summary>
internal readonly unsafe struct DisplayHold : IDisposable
{
    private readonly delegate* unmanaged<nint, int> _close;

    public DisplayHold(nint handle, delegate* unmanaged<nint, int> close)
    {
        Handle = handle;
        _close = close;
    }

    public nint Handle { get; }

    public void Dispose()
    {
        if (Handle != 0)
        {
            _close(Handle);
        }
    }
}
