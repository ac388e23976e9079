using System.Runtime.InteropServices;
using Brinzo.Services.Leaderboard.Storage;

namespace Brinzo.Services.Leaderboard;

/// <summary><c>{publicCode}/pipe/{start}/{count}</c>: the board's lines from a zero-based start, best first; at
/// most <c>maxPageSize</c> of them, however many are asked for.</summary>
internal sealed class ListScores(BoardDirectory boards, IBoardStore store, int maxPageSize, RefusalLog logger)
{
    private readonly Dictionary<string, PageCache> _pages = boards.Boards.ToDictionary(b => b, _ => new PageCache(), StringComparer.Ordinal);

    public ValueTask<BoardAnswer> AnswerAsync(RawRequest request, CancellationToken ct)
    {
        var board = boards.ByReadCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownReadCode(logger);
            return ValueTask.FromResult(BoardAnswer.NotFound);
        }

        string? reason = null;
        int start = 0, take = 0;
        if (request.Count != 4) reason = "the path is not {code}/pipe/{start}/{count}";
        else if (!PathNumber.TryParseNonNegative(request[2], out start)) reason = "start is not a whole number from 0 to 2147483647";
        else if (!PathNumber.TryParseNonNegative(request[3], out take)) reason = "count is not a whole number from 0 to 2147483647";
        if (reason is not null)
        {
            LeaderboardLog.RefusedRead(logger, reason);
            return ValueTask.FromResult(BoardAnswer.BadRequest(reason));
        }

        var entries = store.TopAsync(board, start, Math.Min(take, maxPageSize), ct);
        return entries.IsCompletedSuccessfully
            ? ValueTask.FromResult(_pages[board].Answer(entries.Result, start))
            : AnswerLaterAsync(_pages[board], entries, start);
    }

    private static async ValueTask<BoardAnswer> AnswerLaterAsync(PageCache page, ValueTask<ReadOnlyMemory<BoardEntry>> entries, int start) =>
        page.Answer(await entries, start);

    /// <summary>
    /// The last page answered, as bytes. Every client asks for the same first page, and a store that keeps
    /// its board in memory hands out the same slice of the same array until the board changes, so the
    /// page is rendered once per change rather than once per request.
    /// </summary>
    private sealed class PageCache
    {
        private const int MaxCachedEntries = 100;

        private Rendered? _last;

        public BoardAnswer Answer(ReadOnlyMemory<BoardEntry> entries, int start)
        {
            if (entries.Length > MaxCachedEntries || !MemoryMarshal.TryGetArray(entries, out var slice))
                return BoardAnswer.Lines(entries, start);

            var page = Volatile.Read(ref _last);
            if (page is null || page.Array != slice.Array || page.Offset != slice.Offset || page.Count != slice.Count || page.Start != start)
            {
                page = new Rendered(slice.Array!, slice.Offset, slice.Count, start, EntryLine.Render(entries.Span, start));
                Volatile.Write(ref _last, page);
            }
            return BoardAnswer.Lines(page.Bytes);
        }

        private sealed record Rendered(BoardEntry[] Array, int Offset, int Count, int Start, byte[] Bytes);
    }
}
