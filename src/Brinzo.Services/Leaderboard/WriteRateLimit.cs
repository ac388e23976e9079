using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Per client address and minute: uploads with a valid write code (<c>RateLimit:WritesPerMinute</c>), and
/// apart from them requests with a wrong code (<c>RateLimit:WrongCodesPerMinute</c>), so that guesses
/// from one address cannot spend the uploads of the players behind the same address. 0 turns a limit off.
/// Reads with a valid code are not limited.
/// </summary>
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
                var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(LeaderboardLog.Category);
                var wrongCode = Classify(context) == Allowance.WrongCode;
                if (wrongCode) LeaderboardLog.OverWrongCodeLimit(logger);
                else LeaderboardLog.OverWriteLimit(logger);
                context.Response.ContentType = EntryLine.ContentType;
                context.Response.Headers.RetryAfter = "60";
                return new ValueTask(context.Response.WriteAsync(wrongCode
                    ? "too many requests with a wrong code from this address; try again in a minute\n"
                    : "too many uploads from this address; try again in a minute\n", ct));
            };
            limiter.AddPolicy(Policy, context =>
            {
                var limits = context.RequestServices.GetRequiredService<IOptions<LeaderboardOptions>>().Value.RateLimit;
                var allowance = Classify(context);
                var perMinute = allowance switch
                {
                    Allowance.Write => limits.WritesPerMinute,
                    Allowance.WrongCode => limits.WrongCodesPerMinute,
                    _ => 0,
                };
                if (perMinute == 0) return RateLimitPartition.GetNoLimiter(new Partition(Allowance.None, null));
                // A sliding window, so that a burst across a minute's edge does not get twice the limit.
                return RateLimitPartition.GetSlidingWindowLimiter(new Partition(allowance, context.Connection.RemoteIpAddress),
                    _ => new SlidingWindowRateLimiterOptions
                    {
                        PermitLimit = perMinute,
                        Window = TimeSpan.FromMinutes(1),
                        SegmentsPerWindow = 6,
                        QueueLimit = 0,
                    });
            });
        });

    private static Allowance Classify(HttpContext context)
    {
        Span<Range> segments = stackalloc Range[2];
        var request = RawPath.Read(context, segments);
        var boards = context.RequestServices.GetRequiredService<BoardDirectory>();
        // The board's web page and its files are reads by the read code, as the lists are.
        if (Web.BoardWebPage.Serves(request)) return boards.ByReadCode(request.Code) is null ? Allowance.WrongCode : Allowance.None;
        return request.Operation switch
        {
            "add" => boards.ByWriteCode(request.Code) is null ? Allowance.WrongCode : Allowance.Write,
            "pipe" or "pipe-get" => boards.ByReadCode(request.Code) is null ? Allowance.WrongCode : Allowance.None,
            _ => Allowance.WrongCode,
        };
    }

    private enum Allowance { None, Write, WrongCode }

    private readonly record struct Partition(Allowance Allowance, IPAddress? Address);
}
