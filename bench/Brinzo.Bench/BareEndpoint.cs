/*
 * Runs a small web server inside the benchmark's own process, so a constant answer can be timed as
 * the floor for other measurements. StartAsync builds and starts it, and the caller ends it by
 * disposing the returned object.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brinzo.Bench;

/// <summary>The baseline: a minimal-API endpoint on Kestrel that answers a constant.</summary>
internal sealed class BareEndpoint(WebApplication app, IPEndPoint endPoint) : IAsyncDisposable
{
    public IPEndPoint EndPoint { get; } = endPoint;

    public static async Task<BareEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so runs don't collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/", () => "ok");
        await app.StartAsync();
        // The chosen port is known only once the server has started, so it is read back from its
        // address.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new BareEndpoint(app, new IPEndPoint(IPAddress.Loopback, address.Port));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
