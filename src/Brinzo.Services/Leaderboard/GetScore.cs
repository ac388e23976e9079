/*
 * Answers a lookup of one player's entry on one board. MapGetScore resolves the directory, store
 * and logger once, while routes are mapped, and its handler passes them to HandleAsync. That
 * method finds the board, then decodes the name, then asks the store, so an unknown code or a
 * refused name ends the request before the store is touched.
 */
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard;

/// <summary><c>{publicCode}/pipe-get/{name}</c>: the name's line with its rank, or an empty body.</summary>
internal static class GetScore
{
    public static RouteGroupBuilder MapGetScore(this RouteGroupBuilder group)
    {
        var services = ((IEndpointRouteBuilder)group).ServiceProvider;
        var boards = services.GetRequiredService<BoardDirectory>();
        var store = services.GetRequiredService<IBoardStore>();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger(LeaderboardLog.Category);

        group.MapGet("{code}/pipe-get/{**rest}", context => HandleAsync(context, boards, store, logger));
        return group;
    }

    private static Task HandleAsync(HttpContext context, BoardDirectory boards, IBoardStore store, ILogger logger)
    {
        // One slot more than the three segments a valid path has, leaving room for a surplus one
        // to show in count.
        Span<Range> segments = stackalloc Range[4];
        var count = RawPath.Split(context, segments, out var path);
        var board = boards.ByReadCode(path.AsSpan(segments[0]));
        if (board is null)
        {
            LeaderboardLog.UnknownReadCode(logger);
            return Answer.NotFoundAsync(context);
        }

        string? name = null, reason;
        if (count != 3) reason = "the path is not {code}/pipe-get/{name} (a '/' in a name is sent as %2f)";
        // The game asks with an empty name before the player has chosen one: no entry has it.
        else if (path.AsSpan(segments[2]).IsEmpty) return Answer.EmptyAsync(context);
        else name = PlayerName.Decode(path.AsSpan(segments[2]), out reason);
        // A null name comes with a reason here, set by the shape check or by PlayerName.Decode.
        if (name is null)
        {
            LeaderboardLog.RefusedRead(logger, reason);
            return Answer.BadRequestAsync(context, reason);
        }

        var entry = store.GetAsync(board, name, context.RequestAborted);
        // A ValueTask may be consumed only once, so just one branch reads it. A pending, failed or
        // cancelled lookup goes to WriteLaterAsync, whose await rethrows the error.
        return entry.IsCompletedSuccessfully ? WriteAsync(context, entry.Result) : WriteLaterAsync(context, entry);
    }

    private static Task WriteAsync(HttpContext context, RankedEntry? entry) =>
        entry is { } found ? EntryLine.WriteAsync(context.Response, found) : Answer.EmptyAsync(context);

    private static async Task WriteLaterAsync(HttpContext context, ValueTask<RankedEntry?> entry) =>
        await WriteAsync(context, await entry);
}
