using System.Text;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// /healthz/live: the process answers. /healthz/ready: the boards are loaded and the store's database answers, so a
/// balancer may send it players; 503 names the check that failed and why, never a connection string.
/// </summary>
internal static class BoardHealth
{
    public const string StoreCheck = "board-store";
    private const string Ready = "ready";

    public static IServiceCollection AddBoardHealth(this IServiceCollection services)
    {
        services.AddHealthChecks().AddCheck<StoreHealthCheck>(StoreCheck, tags: [Ready]);
        return services;
    }

    public static WebApplication MapBoardHealth(this WebApplication app)
    {
        app.MapHealthChecks("/healthz/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync });
        app.MapHealthChecks("/healthz/ready", new HealthCheckOptions
        {
            Predicate = check => check.Tags.Contains(Ready),
            ResponseWriter = WriteAsync,
            // A store that still serves its boards as it has them (read-only, a lost file) is degraded: it stays in the
            // rotation for reads, so it answers 200 and says so.
            ResultStatusCodes =
            {
                [HealthStatus.Healthy] = StatusCodes.Status200OK,
                [HealthStatus.Degraded] = StatusCodes.Status200OK,
                [HealthStatus.Unhealthy] = StatusCodes.Status503ServiceUnavailable,
            },
        });
        return app;
    }

    // "Healthy", or a line per check that is not: its name and its reason.
    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        var text = new StringBuilder(report.Status.ToString()).Append('\n');
        foreach (var (name, entry) in report.Entries.Where(e => e.Value.Status != HealthStatus.Healthy))
            text.Append(name).Append(": ").Append(entry.Description).Append('\n');
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(text.ToString());
    }

    private sealed class StoreHealthCheck(IBoardStore store) : IHealthCheck
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(Patience);
            StoreTrouble? trouble;
            try
            {
                trouble = await store.CheckAsync(limit.Token);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                trouble = new StoreTrouble("the board's database did not answer within 2 s", Reads: false);
            }
            return trouble switch
            {
                null => HealthCheckResult.Healthy(),
                { Reads: true } => HealthCheckResult.Degraded(trouble.Reason),
                _ => HealthCheckResult.Unhealthy(trouble.Reason),
            };
        }
    }
}
