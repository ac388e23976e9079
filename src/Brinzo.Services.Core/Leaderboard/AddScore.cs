/*
 * Answers a plain score upload: AnswerAsync finds the board by its write code and has Read check
 * the path, then StoreAsync hands name and score to the store. Each refusal is logged before it is
 * answered: 404 for an unknown code, 400 with a reason for bad input or a banned name, 503 when
 * the store fails.
 */
using Brinzo.Services.Leaderboard.Storage;

namespace Brinzo.Services.Leaderboard;

/// <summary><c>{privateCode}/add/{name}/{score}</c>: keeps the higher score of a name; "OK" once it is on disk.</summary>
internal sealed class AddScore(BoardDirectory boards, IBoardStore store, RefusalLog logger)
{
    internal const string RequireProofReason = "this board takes proven runs only: send the run's proof";
    internal const string BannedReason = "name is banned from this board";

    public ValueTask<BoardAnswer> AnswerAsync(RawRequest request)
    {
        var board = boards.ByWriteCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownWriteCode(logger);
            return ValueTask.FromResult(BoardAnswer.NotFound);
        }
        // Set here because a board that requires proof skips Read, which would otherwise assign
        // both.
        string name = "";
        var score = 0;

        var reason = board.RequireProof ? RequireProofReason : Read(request, board, "add", out name, out score);
        if (reason is not null)
        {
            LeaderboardLog.RefusedUpload(logger, reason);
            return ValueTask.FromResult(BoardAnswer.BadRequest(reason));
        }
        return StoreAsync(board.PublicCode, name, score);
    }

    private async ValueTask<BoardAnswer> StoreAsync(string board, string name, int score)
    {
        try
        {
            // Not tied to the request: a client that hangs up does not take back a score it sent.
            if (await store.SubmitAsync(board, name, score) == UploadOutcome.Banned)
            {
                LeaderboardLog.RefusedUpload(logger, BannedReason);
                return BoardAnswer.BadRequest(BannedReason);
            }
        }
        catch (Exception e) when (e is BoardStoreException or ObjectDisposedException)
        {
            // Only these two exception types become a 503; others reach the caller.
            LeaderboardLog.UploadNotStored(logger, e);
            return BoardAnswer.NotWritable;
        }
        return BoardAnswer.Ok;
    }

    // The reason the upload is refused, or null with its name and score.
    internal static string? Read(RawRequest request, BoardSettings board, string operation, out string name, out int score)
    {
        name = "";
        score = 0;
        // Must come first, as the indexes 2 and 3 below rely on four parts; operation only fills
        // the message and is not compared with the path.
        if (request.Count != 4) return $"the path is not {{code}}/{operation}/{{name}}/{{score}} (a '/' in a name is sent as %2f)";
        var decoded = PlayerName.Decode(request[2], out var reason);
        if (decoded is null) return reason;
        name = decoded;
        if (!PathNumber.TryParseScore(request[3], out score)) return "score is not a 32-bit integer";
        // Both limits are inclusive: with 0 to 100, 100 passes and 101 is refused, though name and
        // score are already set, so callers must go by the returned reason.
        return board.Takes(score) ? null : $"score is outside this board's range of {board.MinScore} to {board.MaxScore}";
    }
}
