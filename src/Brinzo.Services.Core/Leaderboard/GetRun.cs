using Brinzo.Engine;
using Brinzo.Services.Leaderboard.Storage;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// <c>{publicCode}/run/{name}</c>: the recording of the proven run behind the name's entry, for players to watch it
/// (the name escaped as for <c>pipe-get</c>). Read-only, under the read code; a 404 with its reason when there is none.
/// </summary>
internal sealed class GetRun(BoardDirectory boards, IBoardStore store, RefusalLog logger)
{
    internal const string NoEntry = "no entry of that name on this board";
    internal const string NotProven = "the entry's score was not proven: it has no run to watch";

    public ValueTask<BoardAnswer> AnswerAsync(RawRequest request, CancellationToken ct)
    {
        var board = boards.ByReadCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownReadCode(logger);
            return ValueTask.FromResult(BoardAnswer.NotFound);
        }

        string? name = null, reason;
        if (request.Count != 3) reason = "the path is not {code}/run/{name} (a '/' in a name is sent as %2f)";
        else name = PlayerName.Decode(request[2], out reason);
        if (name is null)
        {
            LeaderboardLog.RefusedRead(logger, reason);
            return ValueTask.FromResult(BoardAnswer.BadRequest(reason));
        }
        return RunOfAsync(board, name, ct);
    }

    private async ValueTask<BoardAnswer> RunOfAsync(string board, string name, CancellationToken ct)
    {
        if (await store.GetAsync(board, name, ct).ConfigureAwait(false) is not { } entry) return BoardAnswer.Missing(NoEntry);
        if (!entry.Entry.Proven) return BoardAnswer.Missing(NotProven);
        // The entry may have changed since it was read: what the database holds now decides.
        var recording = await store.RunAsync(board, name, RunRecording.MaxBytes, ct).ConfigureAwait(false);
        return recording is null ? BoardAnswer.Missing(NotProven) : BoardAnswer.Binary(recording);
    }
}
