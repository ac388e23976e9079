using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Brinzo.Services.Web;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Every request under /lb/, sent to its operation by the raw path's second segment. One route takes them
/// all because the web server folds a ".." segment (to the game, a name) into the path before routing, so a
/// route per operation would never see such a request.
/// </summary>
internal static class LeaderboardRoutes
{
    public static RouteGroupBuilder MapLeaderboardRoutes(this RouteGroupBuilder group)
    {
        var services = ((IEndpointRouteBuilder)group).ServiceProvider;
        var answers = services.GetRequiredService<LeaderboardAnswers>();
        var page = BoardWebPage.Create(answers.Boards, answers.Store, services.GetRequiredService<IOptions<LeaderboardOptions>>(),
            services.GetRequiredService<TimeProvider>(), answers.Log);

        // HEAD is answered as GET, and the web server sends no body with it.
        group.MapMethods("{**path}", [HttpMethods.Get, HttpMethods.Head], context =>
        {
            Span<Range> segments = stackalloc Range[LeaderboardAnswers.KeptSegments];
            var request = RawTarget.Read(context, segments);
            if (LeaderboardAnswers.IsPage(request)) return page.HandleAsync(context, request);
            var answer = answers.AnswerAsync(request, HttpMethods.IsHead(context.Request.Method), context.RequestAborted);
            return answer.IsCompletedSuccessfully
                ? BoardAnswerResponse.WriteAsync(context, answer.Result)
                : BoardAnswerResponse.WriteLaterAsync(context, answer);
        }).RequireRateLimiting(WriteRateLimit.Policy);

        // A run's proof, the one request with a body; any other POST is refused as before.
        group.MapPost("{**path}", async context =>
        {
            var body = await ReadBodyAsync(context.Request, LeaderboardAnswers.MaxPostBytes);
            if (body is null)
            {
                await BoardAnswerResponse.WriteAsync(context, PostTooLarge(context, answers));
                return;
            }
            await BoardAnswerResponse.WriteAsync(context, await Post(context, answers, body));
        }).RequireRateLimiting(WriteRateLimit.Policy);
        return group;
    }

    private static ValueTask<BoardAnswer> Post(HttpContext context, LeaderboardAnswers answers, byte[] body)
    {
        Span<Range> segments = stackalloc Range[LeaderboardAnswers.KeptSegments];
        return answers.PostAsync(RawTarget.Read(context, segments), body);
    }

    private static BoardAnswer PostTooLarge(HttpContext context, LeaderboardAnswers answers)
    {
        Span<Range> segments = stackalloc Range[LeaderboardAnswers.KeptSegments];
        return answers.PostTooLarge(RawTarget.Read(context, segments));
    }

    // The body, or null as soon as it is known to be over the limit: never more than the limit is read.
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return null;
        var buffer = new byte[Math.Min(limit + 1, (int?)request.ContentLength + 1 ?? 64 * 1024)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > limit) return null;
                Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
            }
            var read = await request.Body.ReadAsync(buffer.AsMemory(filled), request.HttpContext.RequestAborted);
            if (read == 0) return buffer[..filled];
            filled += read;
            if (filled > limit) return null;
        }
    }
}
