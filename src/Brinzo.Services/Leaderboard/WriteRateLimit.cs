using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.Leaderboard;

/// <summary>Uploads per client address and minute, from <c>RateLimit:WritesPerMinute</c> (0: no limit).</summary>
internal static class WriteRateLimit
{
    public const string Policy = "leaderboard-writes";

    public static IServiceCollection AddWriteRateLimit(this IServiceCollection services) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (rejected, ct) =>
            {
                var context = rejected.HttpContext;
                LeaderboardLog.OverWriteLimit(context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LeaderboardLog.Category));
                context.Response.ContentType = EntryLine.ContentType;
                context.Response.Headers.RetryAfter = "60";
                return new ValueTask(context.Response.WriteAsync("too many uploads from this address; try again in a minute\n", ct));
            };
            limiter.AddPolicy(Policy, context =>
            {
                var perMinute = context.RequestServices.GetRequiredService<IOptions<LeaderboardOptions>>().Value.RateLimit.WritesPerMinute;
                if (perMinute == 0 || !LeaderboardRoutes.IsUpload(context)) return RateLimitPartition.GetNoLimiter("");
                // A sliding window, so that a burst across a minute's edge does not get twice the limit.
                return RateLimitPartition.GetSlidingWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "",
                    _ => new SlidingWindowRateLimiterOptions
                    {
                        PermitLimit = perMinute,
                        Window = TimeSpan.FromMinutes(1),
                        SegmentsPerWindow = 6,
                        QueueLimit = 0,
                    });
            });
        });
}
