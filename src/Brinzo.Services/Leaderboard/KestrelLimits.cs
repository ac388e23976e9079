using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Kestrel's limits from the <c>Kestrel</c> section (<c>Kestrel:Limits:MaxConcurrentConnections</c>,
/// <c>KeepAliveTimeout</c>, <c>RequestHeadersTimeout</c>, ...), over defaults that keep the connections under
/// the open-file limit and let idle ones go soon.
/// </summary>
internal static class KestrelLimits
{
    public static readonly TimeSpan DefaultKeepAlive = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan DefaultRequestHeadersTimeout = TimeSpan.FromSeconds(10);

    public static IServiceCollection AddKestrelLimits(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<KestrelServerOptions>(kestrel =>
        {
            if (OpenFileLimit.Current() is { } files) kestrel.Limits.MaxConcurrentConnections = OpenFileLimit.ConnectionsFor(files);
            kestrel.Limits.KeepAliveTimeout = DefaultKeepAlive;
            kestrel.Limits.RequestHeadersTimeout = DefaultRequestHeadersTimeout;
        });
        // Registered after the defaults, so that whatever the settings say wins.
        services.Configure<KestrelServerOptions>(configuration.GetSection("Kestrel"));
        return services;
    }
}
