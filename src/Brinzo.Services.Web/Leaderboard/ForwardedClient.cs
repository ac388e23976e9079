using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Behind a reverse proxy, the client's address (which the rate limits count by) is taken from the
/// X-Forwarded-For header, but only as sent by an address listed in <c>ForwardedHeaders:KnownProxies</c>;
/// anyone else's header is ignored. With no proxy listed, no header is read at all.
/// </summary>
internal static class ForwardedClient
{
    public static WebApplication UseForwardedClient(this WebApplication app)
    {
        var proxies = app.Services.GetRequiredService<IOptions<LeaderboardOptions>>().Value.ForwardedHeaders.KnownProxies;
        if (proxies.Count == 0) return app;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        // The defaults trust loopback; only the listed senders are trusted here.
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in proxies) options.KnownProxies.Add(IPAddress.Parse(proxy));
        app.UseForwardedHeaders(options);
        return app;
    }
}
