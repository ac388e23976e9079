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
        return group;
    }
}
