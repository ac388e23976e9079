using Brinzo.Services.Leaderboard.Storage;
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
    // Code, operation and at most two more; longer paths are still counted, and refused by their operation.
    private const int KeptSegments = 4;

    public static RouteGroupBuilder MapLeaderboardRoutes(this RouteGroupBuilder group)
    {
        var services = ((IEndpointRouteBuilder)group).ServiceProvider;
        var boards = services.GetRequiredService<BoardDirectory>();
        var store = services.GetRequiredService<IBoardStore>();
        var logger = services.GetRequiredService<RefusalLog>();
        var add = new AddScore(boards, store, logger);
        var maxPageSize = services.GetRequiredService<IOptions<LeaderboardOptions>>().Value.MaxPageSize;
        var list = new ListScores(boards, store, maxPageSize, logger);
        var get = new GetScore(boards, store, logger);
        var page = BoardWebPage.Create(boards, store, services.GetRequiredService<IOptions<LeaderboardOptions>>(),
            services.GetRequiredService<TimeProvider>(), logger);

        // HEAD is answered as GET, and the web server sends no body with it. An upload is no HEAD's business: HEAD
        // must change nothing, and link checkers and proxies send it freely.
        group.MapMethods("{**path}", [HttpMethods.Get, HttpMethods.Head], context =>
        {
            Span<Range> segments = stackalloc Range[KeptSegments];
            var request = RawPath.Read(context, segments);
            try
            {
                if (BoardWebPage.Serves(request)) return page.HandleAsync(context, request);
                if (HttpMethods.IsHead(context.Request.Method) && request.Operation is "add") return Answer.GetOnlyAsync(context);
                return request.Operation switch
                {
                    "add" => add.HandleAsync(context, request),
                    "pipe" => list.HandleAsync(context, request),
                    "pipe-get" => get.HandleAsync(context, request),
                    _ => Answer.NotFoundAsync(context),
                };
            }
            catch (BoardStoreException e)
            {
                // A store that cannot serve its boards now (its database is out of reach) says so for reads too.
                LeaderboardLog.BoardUnavailable(logger, e.Message);
                return Answer.UnavailableAsync(context, e.Message);
            }
        }).RequireRateLimiting(WriteRateLimit.Policy);
        return group;
    }
}
