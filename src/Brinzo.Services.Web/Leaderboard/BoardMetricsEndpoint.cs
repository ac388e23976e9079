using OpenTelemetry.Metrics;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// The Prometheus endpoint, /metrics, off unless <c>Metrics:Enabled</c> is true: the service's own measurements
/// (<see cref="BoardMetrics"/>), the web server's requests and connections, the rate limiter's and the runtime's.
/// With <c>Metrics:Url</c> (such as http://127.0.0.1:9464) it is served there alone, apart from the players' address.
/// </summary>
internal static class BoardMetricsEndpoint
{
    public static WebApplicationBuilder AddBoardMetrics(this WebApplicationBuilder builder)
    {
        if (!builder.Configuration.GetValue("Metrics:Enabled", false)) return builder;
        if (builder.Configuration["Metrics:Url"] is { Length: > 0 } url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var own) || own.Scheme != Uri.UriSchemeHttp || own.AbsolutePath != "/")
                throw new Microsoft.Extensions.Options.OptionsValidationException("Metrics", typeof(BoardMetricsEndpoint),
                    ["Metrics:Url must be an http address with no path, such as http://127.0.0.1:9464"]);
            // The players' addresses as given (--urls and the like), and this one beside them.
            var served = builder.Configuration[WebHostDefaults.ServerUrlsKey] is { Length: > 0 } urls ? urls : "http://localhost:5000";
            builder.WebHost.UseUrls([.. served.Split(';', StringSplitOptions.RemoveEmptyEntries), url]);
        }
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(BoardMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel",
                "Microsoft.AspNetCore.RateLimiting", "System.Runtime")
            .AddPrometheusExporter());
        return builder;
    }

    public static WebApplication MapBoardMetrics(this WebApplication app)
    {
        var configuration = app.Configuration;
        if (!configuration.GetValue("Metrics:Enabled", false)) return app;
        var endpoint = app.MapPrometheusScrapingEndpoint("/metrics");
        if (configuration["Metrics:Url"] is { Length: > 0 } url) endpoint.RequireHost($"*:{new Uri(url).Port}");
        return app;
    }
}
