namespace Brinzo.Host;

/// <summary>Hands a link to the system (a browser, a store app) and returns at once; nothing comes back.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address, or a store app's "market://details?id=..." link.</summary>
    void Open(string url);
}
