using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Kestrel's limits from the <c>Kestrel</c> section (<c>Kestrel:Limits:MaxConcurrentConnections</c>,
/// <c>KeepAliveTimeout</c>, <c>RequestHeadersTimeout</c>, ...), over defaults that keep the connections under
/// the open-file limit and let idle ones go soon; and the <see cref="ConnectionGate"/> on every endpoint.
/// </summary>
internal static class KestrelLimits
{
    public static readonly TimeSpan DefaultKeepAlive = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan DefaultRequestHeadersTimeout = TimeSpan.FromSeconds(5);

    public static IServiceCollection AddKestrelLimits(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<KestrelServerOptions>(kestrel =>
        {
            if (OpenFileLimit.Current() is { } files) kestrel.Limits.MaxConcurrentConnections = OpenFileLimit.ConnectionsFor(files);
            kestrel.Limits.KeepAliveTimeout = DefaultKeepAlive;
            kestrel.Limits.RequestHeadersTimeout = DefaultRequestHeadersTimeout;
        });
        // Registered after the defaults, so that whatever the settings say wins. The limits alone: the rest of the
        // section (endpoints, certificates) is the web server's own to read.
        services.Configure<KestrelServerOptions>(kestrel => configuration.GetSection("Kestrel:Limits").Bind(kestrel.Limits));
        services.AddSingleton(sp => new ConnectionGate(sp.GetRequiredService<IOptions<LeaderboardOptions>>().Value,
            sp.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits.MaxConcurrentConnections,
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<RefusalLog>()));
        // Endpoints get it as they are made, at start: the settings are all read by then.
        services.AddOptions<KestrelServerOptions>().Configure<IServiceProvider>((kestrel, sp) => kestrel.ConfigureEndpointDefaults(listen =>
            listen.Use(next =>
            {
                var gate = sp.GetRequiredService<ConnectionGate>();
                return connection => gate.RunAsync(connection, next);
            })));
        return services;
    }

    private const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>
    /// The service on SQLite answers each request on the thread that read it from its socket, rather than handing it to
    /// the thread pool and back: a board read costs a few microseconds, the hand-over and the wake-ups around it cost
    /// more (about a third of the processor a list or a rank takes). Nothing on the request threads blocks on SQLite:
    /// writes go through the store's committer, and the remote settings' players are answered off them. On PostgreSQL,
    /// whose client reads its sockets too (a board's load runs for seconds), the requests stay on the pool. An operator's
    /// own DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS decides over this; call before any socket is opened.
    /// </summary>
    public static WebApplicationBuilder AnswerOnSocketThreads(this WebApplicationBuilder builder)
    {
        var storage = builder.Configuration["Storage"];
        if (storage is not null && !string.Equals(storage, nameof(BoardStorage.Sqlite), StringComparison.OrdinalIgnoreCase)) return builder;
        if (Environment.GetEnvironmentVariable(InlineCompletions) is null) Environment.SetEnvironmentVariable(InlineCompletions, "1");
        if (Environment.GetEnvironmentVariable(InlineCompletions) == "1")
            builder.Services.Configure<SocketTransportOptions>(sockets => sockets.UnsafePreferInlineScheduling = true);
        return builder;
    }
}
