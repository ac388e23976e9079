/*
 * Serves a stretch of a board in rank order. MapListScores looks up the shared services once and
 * registers the route; HandleAsync then checks the read code, the path's shape and both numbers
 * before it queries the store. The page is written directly when the store has it ready, otherwise
 * after an await in WriteAsync.
 */
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard;

/// <summary><c>{publicCode}/pipe/{start}/{count}</c>: the board's lines from a zero-based start, best first.</summary>
internal static class ListScores
{
    public static RouteGroupBuilder MapListScores(this RouteGroupBuilder group)
    {
        var services = ((IEndpointRouteBuilder)group).ServiceProvider;
        var boards = services.GetRequiredService<BoardDirectory>();
        var store = services.GetRequiredService<IBoardStore>();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger(LeaderboardLog.Category);

        group.MapGet("{code}/pipe/{**rest}", context => HandleAsync(context, boards, store, logger));
        return group;
    }

    private static Task HandleAsync(HttpContext context, BoardDirectory boards, IBoardStore store, ILogger logger)
    {
        Span<Range> segments = stackalloc Range[5];
        var count = RawPath.Split(context, segments, out var path);
        var board = boards.ByReadCode(path.AsSpan(segments[0]));
        if (board is null)
        {
            LeaderboardLog.UnknownReadCode(logger);
            return Answer.NotFoundAsync(context);
        }

        string? reason = null;
        int start = 0, take = 0;
        // The segment count is tested first because the parses rely on slots 2 and 3 being filled.
        // The first failure gives the reason: "CODE/pipe/x/y" reports only start, while
        // "CODE/pipe/10/5" yields start 10 and take 5.
        if (count != 4) reason = "the path is not {code}/pipe/{start}/{count}";
        else if (!PathNumber.TryParseNonNegative(path.AsSpan(segments[2]), out start)) reason = "start is not a whole number from 0 to 2147483647";
        else if (!PathNumber.TryParseNonNegative(path.AsSpan(segments[3]), out take)) reason = "count is not a whole number from 0 to 2147483647";
        if (reason is not null)
        {
            LeaderboardLog.RefusedRead(logger, reason);
            return Answer.BadRequestAsync(context, reason);
        }

        // Only the numbers' form was checked above; a start beyond the board's end is left to the
        // store.
        var entries = store.TopAsync(board, start, take, context.RequestAborted);
        // The start index goes along to the writer because a BoardEntry, unlike a RankedEntry,
        // carries no position.
        return entries.IsCompletedSuccessfully
            ? EntryLine.WriteAsync(context.Response, entries.Result, start)
            : WriteAsync(context, entries, start);
    }

    private static async Task WriteAsync(HttpContext context, ValueTask<ReadOnlyMemory<BoardEntry>> entries, int start) =>
        await EntryLine.WriteAsync(context.Response, await entries, start);
}
