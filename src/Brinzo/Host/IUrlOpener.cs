namespace Brinzo.Host;

/// <summary>Hands a link to the system (a browser, a store app) and returns at once.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address, or a store app's "market://details?id=..." link.</summary>
    void Open(string url);

    /// <summary>
    /// Opens the link as <see cref="Open(string)"/> does; when the system cannot open it, <paramref name="failed"/>
    /// is called on the main thread, at once or later. An opener that cannot tell never calls it.
    /// </summary>
    void Open(string url, Action<LinkFailure> failed) => Open(url);
}
