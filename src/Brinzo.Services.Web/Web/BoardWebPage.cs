/*
 * Answers requests made under a board's read code with a redirect, one of three embedded files, or
 * the rendered board page. HandleAsync resolves the code first, sets the shared headers, then
 * picks the branch; PageAsync reads the store, fills a BoardPageView and sends what
 * BoardPage.Render returns. An instance keeps no state of a single request, and the files' bytes
 * are loaded once and shared. Headers and status are set before the body is written, because they
 * cannot change once the response has started.
 */
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.Web;

/// <summary>
/// <c>{publicCode}/</c>: the board's page for people, and <c>{publicCode}/board.js</c> and <c>board.css</c> beside it.
/// It reads with the read code only, as the game's list and rank do; a write code never reaches the page.
/// </summary>
internal sealed class BoardWebPage(BoardDirectory boards, IBoardStore store, IReadOnlyDictionary<string, string> titles,
    TimeProvider clock, RefusalLog logger)
{
    // Only the page's own files, no inline script or style, and nothing from elsewhere.
    private const string Policy = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; "
        + "base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    /// <summary>
    /// The three files are read into memory when the type is initialised, so a missing one surfaces
    /// as a TypeInitializationException around Load's own error. The names must match the links in
    /// BoardPage's markup and the operations compared in HandleAsync.
    /// </summary>
    private static readonly StaticFile Script = StaticFile.Load("board.js", "text/javascript; charset=utf-8");
    private static readonly StaticFile Style = StaticFile.Load("board.css", "text/css; charset=utf-8");
    private static readonly StaticFile Icon = StaticFile.Load("board.svg", "image/svg+xml");

    /// <summary>
    /// Titles are copied from the options once, so later changes to the options are not picked up.
    /// Codes are compared by exact case, and two boards with the same public code make ToDictionary
    /// throw.
    /// </summary>
    public static BoardWebPage Create(BoardDirectory boards, IBoardStore store, IOptions<LeaderboardOptions> options, TimeProvider clock, RefusalLog logger) =>
        new(boards, store, options.Value.Boards.ToDictionary(b => b.PublicCode, b => b.Title, StringComparer.Ordinal), clock, logger);

    public Task HandleAsync(HttpContext context, RawRequest request)
    {
        // The string returned here serves as the store's key, the key into the titles and the
        // redirect's target.
        var board = boards.ByReadCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownReadCode(logger);
            return BoardAnswerResponse.WriteAsync(context, BoardAnswer.NotFound);
        }

        // Set before the branches below, so that the redirect, the files, the page and the
        // unavailable answer carry these headers.
        SetSafetyHeaders(context.Response);
        if (request.Count == 1)
        {
            // The page's files are named relative to it, so its address ends in '/'.
            context.Response.StatusCode = StatusCodes.Status308PermanentRedirect;
            // The target is relative, so it works under whatever prefix the service is mounted:
            // from /x/CODE, "CODE/" resolves to /x/CODE/.
            context.Response.Headers.Location = $"{board}/";
            context.Response.ContentLength = 0;
            return Task.CompletedTask;
        }
        // The match is exact and case-sensitive; an operation that matches none of the three names
        // gets the board's page.
        if (request.Operation is "board.js") return Script.WriteAsync(context.Response);
        if (request.Operation is "board.css") return Style.WriteAsync(context.Response);
        if (request.Operation is "board.svg") return Icon.WriteAsync(context.Response);
        return PageAsync(context, board);
    }

    private async Task PageAsync(HttpContext context, string board)
    {
        var query = context.Request.Query;
        // A missing, malformed or out-of-range page falls back to 1, as with "", "abc" or "0". The
        // upper bound also keeps the multiplication below within an int: 999,999 * 100 is
        // 99,999,900.
        var page = int.TryParse(query["page"].ToString(), out var asked) && asked is >= 1 and <= 1_000_000 ? asked : 1;
        // A name that fails the check comes back empty, so the page is drawn as if nothing had
        // been searched or marked.
        var find = SearchName(query["find"].ToString());
        var highlight = SearchName(query["mine"].ToString());

        var start = (page - 1) * BoardPageView.PageSize;
        ReadOnlyMemory<BoardEntry> rows;
        RankedEntry? found;
        try
        {
            // One more than a page tells whether a next page exists.
            rows = await store.TopAsync(board, start, BoardPageView.PageSize + 1, context.RequestAborted);
            found = find.Length > 0 ? await store.GetAsync(board, find, context.RequestAborted) : null;
        }
        catch (BoardStoreException e)
        {
            // Nothing has been written to the response yet, so the status can still be chosen
            // here. Other exceptions, such as the cancellation when a client leaves, pass through
            // to the caller.
            LeaderboardLog.BoardUnavailable(logger, e.Message);
            await BoardAnswerResponse.WriteAsync(context, BoardAnswer.Unavailable(e.Message));
            return;
        }

        // With 101 entries read, 100 are shown and HasNext is true; with exactly 100, all are
        // shown and HasNext is false. The surplus entry is cut off before the rows are made.
        var view = new BoardPageView
        {
            Title = titles.TryGetValue(board, out var title) ? title : BoardCodes.DefaultTitle,
            Page = page,
            Rows = Rows(rows.Span[..Math.Min(rows.Length, BoardPageView.PageSize)], start),
            HasNext = rows.Length > BoardPageView.PageSize,
            Find = find,
            Found = found is { } f ? new PageRow(f.Index, f.Entry.Name, f.Entry.Score, f.Entry.Reached, f.Entry.Proven) : null,
            Highlight = highlight.Length > 0 ? highlight : null,
            Now = clock.GetUtcNow(),
        };
        // The rows and their ages hold for this moment, so no cache may keep the page.
        context.Response.Headers.CacheControl = "no-store";
        var html = BoardPage.Render(view);
        var bytes = System.Text.Encoding.UTF8.GetBytes(html);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/html; charset=utf-8";
        // The length counts UTF-8 bytes, not characters: the arrow in the page links alone takes
        // three bytes.
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>
    /// Positions are counted from start, which relies on the store returning entries in rank order
    /// from that offset: on page 3 the first entry gets index 200 and is shown as 201.
    /// </summary>
    private static PageRow[] Rows(ReadOnlySpan<BoardEntry> entries, int start)
    {
        var rows = new PageRow[entries.Length];
        for (var i = 0; i < rows.Length; i++) rows[i] = new PageRow(start + i, entries[i].Name, entries[i].Score, entries[i].Reached, entries[i].Proven);
        return rows;
    }

    // A searched name is looked up as the service stores names; anything no name can be finds nothing.
    private static string SearchName(string typed) => PlayerName.Check(typed.Trim(), out _) ?? "";

    private static void SetSafetyHeaders(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = Policy;
        // With nosniff a browser refuses a script or style sheet sent under the wrong type, so the
        // content types given to StaticFile.Load matter.
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.XFrameOptions = "DENY";
    }

    private sealed class StaticFile(byte[] bytes, string contentType)
    {
        public static StaticFile Load(string name, string contentType)
        {
            // The resource name is this fixed prefix plus the file name, and the lookup returns
            // null when the assembly holds no such resource.
            using var stream = typeof(BoardWebPage).Assembly.GetManifestResourceStream("Brinzo.Services.Web." + name)
                ?? throw new InvalidOperationException($"the page file {name} is not built into the service");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return new StaticFile(copy.ToArray(), contentType);
        }

        public Task WriteAsync(HttpResponse response)
        {
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = contentType;
            response.ContentLength = bytes.Length;
            // A browser may keep a copy but must ask again before using it, so a changed file is
            // picked up on the next load.
            response.Headers.CacheControl = "no-cache";
            return response.Body.WriteAsync(bytes).AsTask();
        }
    }
}
