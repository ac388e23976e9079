using Brinzo.Host;

namespace Brinzo.Desktop.Net;

/// <summary>
/// The game's links, where one to the game's own service (the board's page) first waits for the service's web
/// server, which starts when something first needs it, so that the browser finds the page there.
/// </summary>
public sealed class LocalServiceLinks(IUrlOpener inner, LocalLeaderboard service, Action<Action> post) : IUrlOpener
{
    public void Open(string url) => Open(url, static _ => { });

    public void Open(string url, Action<LinkFailure> failed)
    {
        if (!url.StartsWith(service.BaseAddress, StringComparison.Ordinal))
        {
            inner.Open(url, failed);
            return;
        }
        // Opened whether or not it started: a failed start has its own line in the log, and the browser says the rest.
        _ = service.Start().ContinueWith(_ => post(() => inner.Open(url, failed)), TaskScheduler.Default);
    }
}
