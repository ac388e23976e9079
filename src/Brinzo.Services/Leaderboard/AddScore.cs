using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard;

/// <summary><c>{privateCode}/add/{name}/{score}</c>: keeps the higher score of a name; "OK" once it is on disk.</summary>
internal static class AddScore
{
    public static RouteGroupBuilder MapAddScore(this RouteGroupBuilder group)
    {
        var services = ((IEndpointRouteBuilder)group).ServiceProvider;
        var boards = services.GetRequiredService<BoardDirectory>();
        var store = services.GetRequiredService<IBoardStore>();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger(LeaderboardLog.Category);

        // The name is taken from the raw path, so the route only picks the operation.
        group.MapGet("{code}/add/{**rest}", context => HandleAsync(context, boards, store, logger))
            .RequireRateLimiting(WriteRateLimit.Policy);
        return group;
    }

    private static Task HandleAsync(HttpContext context, BoardDirectory boards, IBoardStore store, ILogger logger)
    {
        Span<Range> segments = stackalloc Range[5];
        var count = RawPath.Split(context, segments, out var path);
        var board = boards.ByWriteCode(path.AsSpan(segments[0]));
        if (board is null)
        {
            LeaderboardLog.UnknownWriteCode(logger);
            return Answer.NotFoundAsync(context);
        }

        var reason = Read(path, segments, count, out var name, out var score);
        if (reason is not null)
        {
            LeaderboardLog.RefusedUpload(logger, reason);
            return Answer.BadRequestAsync(context, reason);
        }
        return StoreAsync(context, store, logger, board, name, score);
    }

    private static async Task StoreAsync(HttpContext context, IBoardStore store, ILogger logger, string board, string name, int score)
    {
        try
        {
            // Not tied to the request: a client that hangs up does not take back a score it sent.
            await store.SubmitAsync(board, name, score);
        }
        catch (Exception e) when (e is BoardStoreException or ObjectDisposedException)
        {
            LeaderboardLog.UploadNotStored(logger, e);
            await Answer.UnavailableAsync(context);
            return;
        }
        await Answer.OkAsync(context);
    }

    // The reason the upload is refused, or null with its name and score.
    private static string? Read(string path, ReadOnlySpan<Range> segments, int count, out string name, out int score)
    {
        name = "";
        score = 0;
        if (count != 4) return "the path is not {code}/add/{name}/{score} (a '/' in a name is sent as %2f)";
        var decoded = PlayerName.Decode(path.AsSpan(segments[2]), out var reason);
        if (decoded is null) return reason;
        name = decoded;
        return PathNumber.TryParseScore(path.AsSpan(segments[3]), out score) ? null : "score is not a 32-bit integer";
    }
}
