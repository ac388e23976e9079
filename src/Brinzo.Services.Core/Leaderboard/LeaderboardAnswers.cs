using Brinzo.Services.Leaderboard.Logging;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// What the leaderboard's routes answer, apart from any web server: <c>{privateCode}/add/{name}/{score}</c>,
/// <c>{publicCode}/pipe/{start}/{count}</c> and <c>{publicCode}/pipe-get/{name}</c>, each request read from its raw path
/// and sent to its operation by the path's second segment. The service maps them under /lb/; the game, when it runs
/// the board itself, answers its own requests with the same instance in its own process, so that no web server has to
/// start for the score board. The board's web page (<see cref="IsPage"/>) is the web server's alone.
/// </summary>
public sealed class LeaderboardAnswers : IAsyncDisposable
{
    // Code, operation and at most two more; longer paths are still counted, and refused by their operation.
    internal const int KeptSegments = 4;

    private readonly AddScore _add;
    private readonly ListScores _list;
    private readonly GetScore _get;
    private readonly GetRun _run;
    private readonly SubmitProof? _proof;
    private readonly SealRun? _seal;
    private readonly bool _ownsStore;

    internal LeaderboardAnswers(BoardDirectory boards, IBoardStore store, int maxPageSize, RefusalLog log, bool ownsStore = false,
        ProofTickets? tickets = null, ProofVerifier? verifier = null, ProofSettings? proofs = null, TimeProvider? clock = null)
    {
        Tickets = tickets ?? new ProofTickets(ProofTickets.NewKey(), TimeProvider.System);
        // Proofs are checked by a service of its own alone: a replay inside the game would share the game's controller.
        if (verifier is not null)
        {
            _proof = new SubmitProof(boards, store, log, Tickets, verifier, proofs ?? new ProofSettings(), clock ?? TimeProvider.System);
            _seal = new SealRun(boards, log, Tickets, proofs ?? new ProofSettings(), clock ?? TimeProvider.System);
        }
        Boards = boards;
        Store = store;
        Log = log;
        _ownsStore = ownsStore;
        _add = new AddScore(boards, store, log);
        _list = new ListScores(boards, store, maxPageSize, log);
        _get = new GetScore(boards, store, log);
        _run = new GetRun(boards, store, log);
    }

    /// <summary>
    /// The answers of a board run inside another program, on the SQLite file <paramref name="databasePath"/> (opened
    /// now; its folder must exist), with the standard page size. Lines go to <paramref name="logger"/> with the codes
    /// taken out. Throws what the store throws for a file it cannot open.
    /// </summary>
    public static LeaderboardAnswers OpenSqlite(IReadOnlyList<BoardCodes> boards, string databasePath, ILogger logger, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(boards);
        if (boards.Count == 0 || boards.Any(b => !b.IsValid)) throw new ArgumentException("every board needs a read and a write code of their forms", nameof(boards));
        clock ??= TimeProvider.System;
        var redacted = RedactingLoggerFactory.Redacting(logger, new LogRedactor(boards.SelectMany(b => new[] { b.PublicCode, b.PrivateCode })));
        var settings = boards.Select(b => new BoardSettings { PublicCode = b.PublicCode, PrivateCode = b.PrivateCode, Title = b.Title }).ToArray();
        var store = SqliteBoardStore.Open(databasePath, settings.Select(b => b.PublicCode), clock, redacted);
        return new LeaderboardAnswers(new BoardDirectory(settings), store, DefaultMaxPageSize, new RefusalLog(redacted, clock), ownsStore: true);
    }

    /// <summary>The category of the board's log lines.</summary>
    public const string LogCategory = LeaderboardLog.Category;

    /// <summary>The most lines one list answers unless told otherwise (the game asks for 25).</summary>
    public const int DefaultMaxPageSize = 1000;

    internal BoardDirectory Boards { get; }

    internal IBoardStore Store { get; }

    /// <summary>What signs and checks the tickets of proven runs.</summary>
    internal ProofTickets Tickets { get; }

    internal RefusalLog Log { get; }

    /// <summary>True when <paramref name="target"/> is one of the board's page: the code alone, with or without a final '/', or a file of the page.</summary>
    public static bool IsPage(string target)
    {
        Span<Range> segments = stackalloc Range[KeptSegments];
        return IsPage(RawPath.Read(target, segments));
    }

    internal static bool IsPage(RawRequest request) =>
        request.Count == 1 || (request.Count == 2 && (request.Operation.IsEmpty || request.Operation is "board.js" or "board.css" or "board.svg"));

    /// <summary>
    /// The answer to <paramref name="method"/> <paramref name="target"/> (the request target as sent: "/lb/..." or
    /// "http://host/lb/..."), as the service's routes give it; not for the board's page.
    /// </summary>
    public async ValueTask<BoardAnswer> AnswerAsync(string method, string target, CancellationToken ct = default)
    {
        try
        {
            return await Dispatch(method, target, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // As the web server's requests that fail inside the service: logged by kind, without the request.
            LeaderboardLog.RequestFailed(Log, e);
            return BoardAnswer.Failed;
        }
    }

    private ValueTask<BoardAnswer> Dispatch(string method, string target, CancellationToken ct)
    {
        var head = string.Equals(method, "HEAD", StringComparison.OrdinalIgnoreCase);
        if (!head && !string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase)) return ValueTask.FromResult(BoardAnswer.ReadOnly);
        Span<Range> segments = stackalloc Range[KeptSegments];
        return AnswerAsync(RawPath.Read(target, segments), head, ct);
    }

    /// <summary>The answer to a GET (or a HEAD) of <paramref name="request"/>, which is not one of the page's.</summary>
    internal ValueTask<BoardAnswer> AnswerAsync(RawRequest request, bool head, CancellationToken ct)
    {
        try
        {
            // An upload is no HEAD's business: HEAD must change nothing, and link checkers and proxies send it freely.
            if (head && request.Operation is "add") return ValueTask.FromResult(BoardAnswer.GetOnly);
            return request.Operation switch
            {
                "add" => _add.AnswerAsync(request),
                "ticket" => ValueTask.FromResult(Ticket(request)),
                "pipe" => _list.AnswerAsync(request, ct),
                "pipe-get" => _get.AnswerAsync(request, ct),
                "run" => _run.AnswerAsync(request, ct),
                _ => ValueTask.FromResult(BoardAnswer.NotFound),
            };
        }
        catch (BoardStoreException e)
        {
            // A store that cannot serve its boards now (its database is out of reach) says so for reads too.
            LeaderboardLog.BoardUnavailable(Log, e.Message);
            return ValueTask.FromResult(BoardAnswer.Unavailable(e.Message));
        }
    }

    /// <summary>The answer to a POST of <paramref name="request"/> with <paramref name="body"/>: a run's seal or its proof, the two things posted.</summary>
    internal ValueTask<BoardAnswer> PostAsync(RawRequest request, ReadOnlyMemory<byte> body)
    {
        try
        {
            if (request.Operation is "seal") return ValueTask.FromResult(_seal is null ? BoardAnswer.NotFound : _seal.Answer(request, body.Span));
            if (request.Operation is not "proof") return ValueTask.FromResult(BoardAnswer.ReadOnly);
            return _proof is null ? ValueTask.FromResult(BoardAnswer.NotFound) : _proof.AnswerAsync(request, body);
        }
        catch (BoardStoreException e)
        {
            LeaderboardLog.BoardUnavailable(Log, e.Message);
            return ValueTask.FromResult(BoardAnswer.Unavailable(e.Message));
        }
    }

    /// <summary>The answer to a POST whose body is over <see cref="MaxPostBytes"/>.</summary>
    internal BoardAnswer PostTooLarge(RawRequest request)
    {
        if (request.Operation is "seal") return _seal is null ? BoardAnswer.NotFound : _seal.TooLarge(request);
        if (request.Operation is not "proof") return BoardAnswer.ReadOnly;
        if (_proof is null || Boards.ByWriteCode(request.Code) is null) return BoardAnswer.NotFound;
        var reason = $"the proof is over {MaxPostBytes} bytes";
        LeaderboardLog.RefusedUpload(Log, reason);
        return BoardAnswer.BadRequest(reason);
    }

    /// <summary>The most bytes a POST's body may have.</summary>
    internal const int MaxPostBytes = SubmitProof.MaxBodyBytes;

    // {privateCode}/ticket: a seed for the run about to start and the service's time, signed. A GET that changes
    // nothing kept: a ticket is only checked when its proof comes.
    private BoardAnswer Ticket(RawRequest request)
    {
        var board = Boards.ByWriteCode(request.Code);
        if (board is null)
        {
            LeaderboardLog.UnknownWriteCode(Log);
            return BoardAnswer.NotFound;
        }
        if (request.Count != 2) return BoardAnswer.BadRequest("the path is not {code}/ticket");
        return BoardAnswer.Lines(System.Text.Encoding.ASCII.GetBytes(Tickets.Issue(board.PublicCode).Text));
    }

    /// <summary>Commits what is queued and closes the database, when these answers opened it.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_ownsStore)
        {
            await Store.DisposeAsync().ConfigureAwait(false);
            Log.Dispose();
        }
    }
}
