using System.Runtime.InteropServices;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Http;

namespace Brinzo.Services.Leaderboard;

/// <summary><c>{publicCode}/pipe/{start}/{count}</c>: the board's lines from a zero-based start, best first; at
/// most <c>maxPageSize</c> of them, however many are asked for.</summary>
internal sealed class ListScores(BoardDirectory boards, IBoardStore store, int maxPageSize, RefusalLog logger)
{
    private readonly Dictionary<string, PageCache> _pages = boards.Boards.ToDictionary(b => b, _ => new PageCache(), StringComparer.Ordinal);

    public Task HandleAsync(HttpContext context, RawRequest request)
    {
        var board = boards.ByReadCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownReadCode(logger);
            return Answer.NotFoundAsync(context);
        }

        string? reason = null;
        int start = 0, take = 0;
        if (request.Count != 4) reason = "the path is not {code}/pipe/{start}/{count}";
        else if (!PathNumber.TryParseNonNegative(request[2], out start)) reason = "start is not a whole number from 0 to 2147483647";
        else if (!PathNumber.TryParseNonNegative(request[3], out take)) reason = "count is not a whole number from 0 to 2147483647";
        if (reason is not null)
        {
            LeaderboardLog.RefusedRead(logger, reason);
            return Answer.BadRequestAsync(context, reason);
        }

        var entries = store.TopAsync(board, start, Math.Min(take, maxPageSize), context.RequestAborted);
        return entries.IsCompletedSuccessfully
            ? _pages[board].WriteAsync(context.Response, entries.Result, start)
            : WriteAsync(context, _pages[board], entries, start);
    }

    private static async Task WriteAsync(HttpContext context, PageCache page, ValueTask<ReadOnlyMemory<BoardEntry>> entries, int start) =>
        await page.WriteAsync(context.Response, await entries, start);

    /// <summary>
    /// The last page answered, as bytes. Every client asks for the same first page, and a store that keeps
    /// its board in memory hands out the same slice of the same array until the board changes, so the
    /// page is rendered once per change rather than once per request.
    /// </summary>
    private sealed class PageCache
    {
        private const int MaxCachedEntries = 100;

        private Rendered? _last;

        public Task WriteAsync(HttpResponse response, ReadOnlyMemory<BoardEntry> entries, int start)
        {
            if (entries.Length > MaxCachedEntries || !MemoryMarshal.TryGetArray(entries, out var slice))
                return EntryLineResponse.WriteAsync(response, entries, start);

            var page = Volatile.Read(ref _last);
            if (page is null || page.Array != slice.Array || page.Offset != slice.Offset || page.Count != slice.Count || page.Start != start)
            {
                page = new Rendered(slice.Array!, slice.Offset, slice.Count, start, EntryLine.Render(entries.Span, start));
                Volatile.Write(ref _last, page);
            }
            return EntryLineResponse.WriteAsync(response, page.Bytes);
        }

        private sealed record Rendered(BoardEntry[] Array, int Offset, int Count, int Start, byte[] Bytes);
    }
}
