namespace Tossfield.Engine;

/// <summary>Opens an address that <see cref="UrlOpener"/> has already checked to be http or https.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}
