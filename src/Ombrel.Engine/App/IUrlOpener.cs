namespace Ombrel.Engine.App;

/// <summary>Opens an address in the system browser or store app.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}
