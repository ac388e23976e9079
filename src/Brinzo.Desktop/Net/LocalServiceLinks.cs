using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.Desktop.Net;

/// <summary>
/// The game's links, where one to the game's own service (the board's page) first starts the service's web server,
/// which runs only for the page, and waits for it, so that the browser finds the page there. A web server that
/// could not start leaves its address to whatever else listens there: its page is then not opened.
/// </summary>
public sealed class LocalServiceLinks(IUrlOpener inner, LocalLeaderboard service, Action<Action> post, Log log) : IUrlOpener
{
    public void Open(string url) => Open(url, static _ => { });

    public void Open(string url, Action<LinkFailure> failed)
    {
        if (!url.StartsWith(service.BaseAddress, StringComparison.Ordinal))
        {
            inner.Open(url, failed);
            return;
        }
        _ = service.Start().ContinueWith(started =>
        {
            if (started.Result) post(() => inner.Open(url, failed));
            else
            {
                log.Info("the board's page is not opened: the local leaderboard is not running");
                post(() => failed(new LinkFailure(AddressCopied: false)));
            }
        }, TaskScheduler.Default);
    }
}
