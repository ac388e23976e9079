using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Per client address and minute: uploads with a valid write code (<c>RateLimit:WritesPerMinute</c>), and
/// apart from them requests with a wrong code (<c>RateLimit:WrongCodesPerMinute</c>), so that guesses
/// from one address cannot spend the uploads of the players behind the same address; and reads with a valid read
/// code (<c>RateLimit:ReadsPerMinute</c>), generously, so that the page's address, which is shared freely, cannot be
/// turned into a flood. 0 turns a limit off.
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
                var log = context.RequestServices.GetRequiredService<RefusalLog>();
                var allowance = Classify(context);
                if (allowance == Allowance.WrongCode) LeaderboardLog.OverWrongCodeLimit(log);
                else if (allowance == Allowance.Read) LeaderboardLog.OverReadLimit(log);
                else LeaderboardLog.OverWriteLimit(log);
                context.Response.ContentType = EntryLine.ContentType;
                context.Response.Headers.RetryAfter = "60";
                return new ValueTask(context.Response.WriteAsync(allowance switch
                {
                    Allowance.WrongCode => "too many requests with a wrong code from this address; try again in a minute\n",
                    Allowance.Read => "too many reads from this address; try again in a minute\n",
                    _ => "too many uploads from this address; try again in a minute\n",
                }, ct));
            };
            limiter.AddPolicy(Policy, context =>
            {
                var limits = context.RequestServices.GetRequiredService<IOptions<LeaderboardOptions>>().Value.RateLimit;
                var allowance = Classify(context);
                var perMinute = allowance switch
                {
                    Allowance.Write => limits.WritesPerMinute,
                    Allowance.WrongCode => limits.WrongCodesPerMinute,
                    Allowance.Read => limits.ReadsPerMinute,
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
        var request = RawTarget.Read(context, segments);
        var boards = context.RequestServices.GetRequiredService<BoardDirectory>();
        // The board's web page and its files are reads by the read code, as the lists are.
        if (LeaderboardAnswers.IsPage(request)) return boards.ByReadCode(request.Code) is null ? Allowance.WrongCode : Allowance.Read;
        return request.Operation switch
        {
            "add" or "ticket" or "seal" or "proof" => boards.ByWriteCode(request.Code) is null ? Allowance.WrongCode : Allowance.Write,
            "pipe" or "pipe-get" or "run" => boards.ByReadCode(request.Code) is null ? Allowance.WrongCode : Allowance.Read,
            _ => Allowance.WrongCode,
        };
    }

    private enum Allowance { None, Write, Read, WrongCode }

    private readonly record struct Partition(Allowance Allowance, IPAddress? Address);
}
