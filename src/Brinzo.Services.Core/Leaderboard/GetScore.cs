/*
 * Finds one name's line on a board: the code selects the board, the third segment is decoded to a
 * name, and the store looks it up. An unknown code or malformed path is logged and refused, while
 * a name without an entry gets an empty answer.
 */
using Brinzo.Services.Leaderboard.Storage;

namespace Brinzo.Services.Leaderboard;

/// <summary><c>{publicCode}/pipe-get/{name}</c>: the name's line with its rank, or an empty body.</summary>
internal sealed class GetScore(BoardDirectory boards, IBoardStore store, RefusalLog logger)
{
    public ValueTask<BoardAnswer> AnswerAsync(RawRequest request, CancellationToken ct)
    {
        var board = boards.ByReadCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownReadCode(logger);
            return ValueTask.FromResult(BoardAnswer.NotFound);
        }

        string? name = null, reason;
        if (request.Count != 3) reason = "the path is not {code}/pipe-get/{name} (a '/' in a name is sent as %2f)";
        // The game asks with an empty name before the player has chosen one: no entry has it.
        else if (request[2].IsEmpty) return ValueTask.FromResult(BoardAnswer.Empty);
        else name = PlayerName.Decode(request[2], out reason);
        if (name is null)
        {
            LeaderboardLog.RefusedRead(logger, reason);
            return ValueTask.FromResult(BoardAnswer.BadRequest(reason));
        }

        var entry = store.GetAsync(board, name, ct);
        // A ValueTask may be consumed only once, so just one branch takes its result; a failed
        // lookup goes to the await, which rethrows its exception.
        return entry.IsCompletedSuccessfully ? ValueTask.FromResult(Line(entry.Result)) : LineLaterAsync(entry);
    }

    /// <summary>
    /// The index takes the place of a list's start, numbering this single line by its rank.
    /// </summary>
    private static BoardAnswer Line(RankedEntry? entry) =>
        entry is { } found ? BoardAnswer.Lines(new[] { found.Entry }, found.Index) : BoardAnswer.Empty;

    private static async ValueTask<BoardAnswer> LineLaterAsync(ValueTask<RankedEntry?> entry) => Line(await entry);
}
