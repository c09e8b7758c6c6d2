namespace Tossfield.Tracker;

/// <summary>The address the tracker was told to listen on is taken by another program; nothing was created.</summary>
public sealed class ListenAddressInUseException : Exception
{
    public ListenAddressInUseException(string address, Exception inner)
        : base($"{address} is already in use by another program; choose another address with --urls or stop that program", inner)
    {
        Address = address;
    }

    public string Address { get; }
}
