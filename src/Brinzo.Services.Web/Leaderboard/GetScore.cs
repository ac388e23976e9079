/*
 * Looks up one player's rank: the read code picks the board, the path's third segment is decoded
 * into a name, and the store's entry is written as a line. Each failed check answers at once, so
 * the store sees only a known board and a decoded name.
 */
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Http;

namespace Brinzo.Services.Leaderboard;

/// <summary><c>{publicCode}/pipe-get/{name}</c>: the name's line with its rank, or an empty body.</summary>
internal sealed class GetScore(BoardDirectory boards, IBoardStore store, RefusalLog logger)
{
    public Task HandleAsync(HttpContext context, RawRequest request)
    {
        var board = boards.ByReadCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownReadCode(logger);
            return Answer.NotFoundAsync(context);
        }

        // A wrong segment count leaves name null, so it shares the refusal below with a failed
        // decode.
        string? name = null, reason;
        if (request.Count != 3) reason = "the path is not {code}/pipe-get/{name} (a '/' in a name is sent as %2f)";
        // The game asks with an empty name before the player has chosen one: no entry has it.
        else if (request[2].IsEmpty) return Answer.EmptyAsync(context);
        else name = PlayerName.Decode(request[2], out reason);
        if (name is null)
        {
            LeaderboardLog.RefusedRead(logger, reason);
            return Answer.BadRequestAsync(context, reason);
        }

        var entry = store.GetAsync(board, name, context.RequestAborted);
        // Only a successful finished lookup is read directly; a pending, failed or cancelled one
        // is awaited, which rethrows its exception.
        return entry.IsCompletedSuccessfully ? WriteAsync(context, entry.Result) : WriteLaterAsync(context, entry);
    }

    /// <summary>
    /// An unlisted name gets the empty answer, not a 404.
    /// </summary>
    private static Task WriteAsync(HttpContext context, RankedEntry? entry) =>
        entry is { } found ? EntryLineResponse.WriteAsync(context.Response, found) : Answer.EmptyAsync(context);

    private static async Task WriteLaterAsync(HttpContext context, ValueTask<RankedEntry?> entry) =>
        await WriteAsync(context, await entry);
}
