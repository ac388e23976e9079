using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Boards in PostgreSQL, shared by any number of service instances. Each instance keeps every board's order in
/// memory, as the SQLite store does; an upload is one statement that keeps the higher score and, in the same
/// transaction, notifies every instance listening, so the others put the entry into their order as soon as it
/// is committed. An instance that loses its listening connection stops serving (callers answer 503), reconnects
/// with back-off, and reloads its boards before it serves again, so it never answers from a board that missed writes.
/// </summary>
internal sealed partial class PostgresBoardStore : IBoardStore
{
    public const string Channel = "brinzo_board";

    private const int SchemaVersion = 1;
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(5);
    // Between notifications the listening connection is checked this often, so a silent loss is found.
    private static readonly TimeSpan ListenCheck = TimeSpan.FromSeconds(2);

    // A batch of uploads and their notices in one statement: the notices go out with the commit, or not at all.
    // PostgreSQL commits transactions that notify one at a time, so uploads share statements rather than each
    // paying a commit. Banned names store nothing. Each name comes once (a row can change once per statement).
    // The result has a row per banned name and one per entry that changed, with its sequence.
    private const string Upsert = """
        WITH input AS (
            SELECT * FROM unnest($1::text[], $2::text[], $3::integer[], $4::bigint[]) AS i(board, name, score, reached)),
        banned AS (
            SELECT i.board, i.name FROM input i
            WHERE EXISTS (SELECT 1 FROM brinzo_bans b WHERE b.board = i.board AND b.name = i.name)),
        stored AS (
            INSERT INTO brinzo_entries AS e (board, name, score, reached, seq)
            SELECT i.board, i.name, i.score, i.reached, nextval('brinzo_entry_seq') FROM input i
            WHERE NOT EXISTS (SELECT 1 FROM banned b WHERE b.board = i.board AND b.name = i.name)
            ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, reached = excluded.reached, seq = excluded.seq
            WHERE excluded.score > e.score
            RETURNING board, name, score, reached, seq),
        noticed AS (
            SELECT board, name, score, reached, seq,
                pg_notify('brinzo_board', 'put|' || board || '|' || score || '|' || reached || '|' || seq || '|' || name) AS sent
            FROM stored)
        SELECT true, board, name, 0, 0::bigint, 0::bigint FROM banned
        UNION ALL
        SELECT false, board, name, score, reached, seq FROM noticed
        """;
    // One batch at a time per instance: the database takes notifying commits one by one anyway, so more
    // statements at once only split the same commits into smaller batches (two instances with four each
    // stored fewer uploads than one instance alone). And the most uploads in one batch.
    private const int UploadWriters = 1;
    private const int MaxBatch = 256;

    // A removal takes a sequence number too, so a notice of an older write that arrives after it cannot bring the entry back.
    // A row, with that number, when an entry was deleted; none when the name had none.
    private const string Delete = """
        WITH gone AS (DELETE FROM brinzo_entries WHERE board = $1 AND name = $2 RETURNING board, name),
        numbered AS (SELECT board, name, nextval('brinzo_entry_seq') AS seq FROM gone)
        SELECT seq, pg_notify('brinzo_board', 'del|' || board || '|' || seq || '|' || name) FROM numbered
        """;

    // Every upload statement holds this lock shared, a ban or removal holds it alone, each until its commit. An upload
    // reads the bans in a statement of its own snapshot: without the lock, a ban committed after that snapshot was
    // taken neither stops the upload nor finds its row to delete, and the banned name stays on the board. With it, an
    // upload either commits before the ban's deletion starts, or takes its snapshot after the ban's commit. Removals
    // take it too, so that an upload cannot slip its entry in under a removal's later sequence number.
    // (727274 is the schema migration's.)
    private const string UploadLock = "SELECT pg_advisory_xact_lock_shared(727275)";
    private const string ModerationLock = "SELECT pg_advisory_xact_lock(727275)";

    private readonly NpgsqlDataSource _source;
    private readonly Dictionary<string, BoardOrder> _boards;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _applying = new();
    // When each removed name was removed (a sequence number); only writes after that bring it back.
    private readonly Dictionary<(BoardOrder, string), long> _removedAt = [];
    private readonly TaskCompletionSource _firstLoad = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly UploadBatcher _uploads;
    // From LISTEN until the boards are loaded, the notices that arrive wait here, in the order they came, to be
    // applied over what the load read; null while notices are applied as they come.
    private List<string>? _heldNotices;
    private Task _listener = Task.CompletedTask;
    private volatile int _listenerProcessId;

    // Null while the boards are current; otherwise why they are not served.
    private volatile string? _outOfService = "the board is loading";
    private int _disposed;

    private PostgresBoardStore(NpgsqlDataSource source, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger)
    {
        _source = source;
        _clock = clock;
        _logger = logger;
        _boards = boardCodes.Distinct(StringComparer.Ordinal).ToDictionary(b => b, _ => new BoardOrder(), StringComparer.Ordinal);
        _uploads = new UploadBatcher(StoreAsync, UploadWriters, MaxBatch);
    }

    /// <summary>
    /// Connects, creates or migrates the schema, loads the boards and starts listening. Throws when the database
    /// cannot be reached or set up, so that a bad connection string stops the start, not the first request.
    /// </summary>
    public static PostgresBoardStore Open(PostgresStoreOptions options, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger)
    {
        var source = options.BuildDataSource();
        var store = new PostgresBoardStore(source, boardCodes, clock, logger);
        try
        {
            store.MigrateAsync().GetAwaiter().GetResult();
            store._listener = Task.Run(store.ListenAsync);
            // The first load either succeeds or throws its error here.
            store._firstLoad.Task.GetAwaiter().GetResult();
            return store;
        }
        catch (Exception e)
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (e is NpgsqlException or InvalidOperationException or TimeoutException)
                throw new BoardStoreException($"the board's PostgreSQL database cannot be used: {Reason(e)}", e);
            throw;
        }
    }

    // The driver's words and, when the cause lies deeper (a refused connection, a timeout), the cause's. Neither
    // holds the connection string: at most the server's address and the user's name.
    private static string Reason(Exception e)
    {
        var cause = e;
        while (cause.InnerException is { } inner) cause = inner;
        return cause == e || e.Message.Contains(cause.Message, StringComparison.Ordinal) ? e.Message : $"{e.Message} ({cause.Message})";
    }

    public Task<UploadOutcome> SubmitAsync(string board, string name, int score)
    {
        Known(board);
        if (_outOfService is { } reason) throw new BoardStoreException(reason);
        return _uploads.SubmitAsync(board, name, score, _clock.GetUtcNow().ToUnixTimeMilliseconds());
    }

    private async Task StoreAsync(IReadOnlyList<QueuedUpload> batch)
    {
        // One row per name, the higher score; every upload of that name gets the answer of the row.
        var rows = batch.GroupBy(u => (u.Board, u.Name)).Select(g => g.MaxBy(u => u.Score)!).ToList();
        var banned = new HashSet<(string, string)>();
        var stored = new List<(BoardOrder Order, BoardEntry Entry)>();
        try
        {
            // The lock and the upsert in one batch: one round trip, one implicit transaction, and the upsert's
            // snapshot (of the bans too) is taken only once the lock is held.
            await using var command = _source.CreateBatch();
            command.BatchCommands.Add(new NpgsqlBatchCommand(UploadLock));
            var upsert = new NpgsqlBatchCommand(Upsert);
            upsert.Parameters.Add(Array(rows.Select(r => r.Board), NpgsqlDbType.Text));
            upsert.Parameters.Add(Array(rows.Select(r => r.Name), NpgsqlDbType.Text));
            upsert.Parameters.Add(Array(rows.Select(r => r.Score), NpgsqlDbType.Integer));
            upsert.Parameters.Add(Array(rows.Select(r => r.Reached), NpgsqlDbType.Bigint));
            command.BatchCommands.Add(upsert);
            // Not tied to any request: a client that hangs up does not take back a score it sent.
            await using var reader = await command.ExecuteReaderAsync(CancellationToken.None);
            await reader.NextResultAsync(CancellationToken.None);
            while (await reader.ReadAsync(CancellationToken.None))
            {
                var (board, name) = (reader.GetString(1), reader.GetString(2));
                if (reader.GetBoolean(0)) banned.Add((board, name));
                else stored.Add((_boards[board], new BoardEntry(name, reader.GetInt32(3),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)), reader.GetInt64(5))));
            }
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            var failure = new BoardStoreException("the score could not be stored", e);
            foreach (var upload in batch) upload.Done.TrySetException(failure);
            return;
        }

        // Committed: this instance's order shows the changes at once; the notices bring them to the others.
        foreach (var (order, entry) in stored) Put(order, entry);
        foreach (var upload in batch)
            upload.Done.TrySetResult(banned.Contains((upload.Board, upload.Name)) ? UploadOutcome.Banned : UploadOutcome.Taken);
    }

    private static NpgsqlParameter<T[]> Array<T>(IEnumerable<T> values, NpgsqlDbType type) =>
        new() { TypedValue = values.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | type };

    /// <summary>For the tests: runs, with the board's code, once a board's load has begun to answer, before its rows are read.</summary>
    internal Func<string, Task>? WhileLoading { get; set; }

    /// <summary>For the tests: the server process of the connection this instance listens on.</summary>
    internal int ListenerProcessId => _listenerProcessId;

    /// <summary>For the tests: runs inside a ban's or a removal's transaction once its changes are made, before it commits.</summary>
    internal Func<Task>? BeforeModerationCommits { get; set; }

    public async Task<bool> RemoveAsync(string board, string name)
    {
        var order = Known(board);
        long? removed;
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            await Execute(connection, transaction, ModerationLock);
            removed = await DeleteAsync(connection, transaction, board, name);
            if (BeforeModerationCommits is { } hook) await hook();
            await transaction.CommitAsync();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new BoardStoreException("the entry could not be removed", e);
        }
        if (removed is not { } at) return false;
        Removed(order, name, at);
        return true;
    }

    public async Task SetBannedAsync(string board, string name, bool banned)
    {
        var order = Known(board);
        long? removed = null;
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            // Lifting a ban needs no lock: an upload that still saw the ban was sent before it was lifted.
            if (banned) await Execute(connection, transaction, ModerationLock);
            await using (var change = new NpgsqlCommand(banned
                ? "INSERT INTO brinzo_bans (board, name) VALUES ($1, $2) ON CONFLICT DO NOTHING"
                : "DELETE FROM brinzo_bans WHERE board = $1 AND name = $2", connection, transaction))
            {
                change.Parameters.Add(Text(board));
                change.Parameters.Add(Text(name));
                await change.ExecuteNonQueryAsync();
            }
            if (banned) removed = await DeleteAsync(connection, transaction, board, name);
            if (BeforeModerationCommits is { } hook) await hook();
            await transaction.CommitAsync();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new BoardStoreException("the ban could not be stored", e);
        }
        if (removed is { } at) Removed(order, name, at);
        else if (banned) lock (_applying) order.Remove([name]);
    }

    // The removal's sequence number, or null when the name had no entry.
    private static async Task<long?> DeleteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string board, string name)
    {
        await using var delete = new NpgsqlCommand(Delete, connection, transaction);
        delete.Parameters.Add(Text(board));
        delete.Parameters.Add(Text(name));
        await using var reader = await delete.ExecuteReaderAsync();
        return await reader.ReadAsync() ? reader.GetInt64(0) : null;
    }

    private BoardOrder Known(string board)
    {
        if (!_boards.TryGetValue(board, out var order)) throw new ArgumentException("unknown board", nameof(board));
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        return order;
    }

    private static NpgsqlParameter<string> Text(string value) => new() { TypedValue = value, NpgsqlDbType = NpgsqlDbType.Text };

    public int EntryCount(string board) => _boards[board].Current.Count;

    // Out of service (loading, reconnecting) says why; otherwise the database must answer a trivial query in time.
    public async Task<StoreTrouble?> CheckAsync(CancellationToken ct)
    {
        if (_outOfService is { } reason) return new StoreTrouble(reason, Reads: false);
        try
        {
            await using var ping = _source.CreateCommand("SELECT 1");
            await ping.ExecuteScalarAsync(ct);
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return new StoreTrouble("the board's database does not answer", Reads: false);
        }
    }

    public ValueTask<ReadOnlyMemory<BoardEntry>> TopAsync(string board, int start, int count, CancellationToken ct) =>
        ValueTask.FromResult(Serving(board).Current.Range(start, count));

    public ValueTask<RankedEntry?> GetAsync(string board, string name, CancellationToken ct) =>
        ValueTask.FromResult(Serving(board).Current.Find(name));

    private BoardOrder Serving(string board)
    {
        if (_outOfService is { } reason) throw new BoardStoreException(reason);
        return _boards[board];
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _uploads.DisposeAsync();
        await _stopping.CancelAsync();
        try
        {
            await _listener;
        }
        catch (OperationCanceledException)
        {
        }
        await _source.DisposeAsync();
        _stopping.Dispose();
    }

    // Puts an entry unless the order already holds the same or a later one of that name, or the name was removed
    // after it was written: an instance sees its own writes twice (from the statement and from the notice), and
    // the statement's answer can come after the notice of a removal that followed it.
    private void Put(BoardOrder order, BoardEntry entry)
    {
        lock (_applying)
        {
            if (order.Current.Find(entry.Name) is { } held && held.Entry.Sequence >= entry.Sequence) return;
            if (_removedAt.TryGetValue((order, entry.Name), out var removed) && removed > entry.Sequence) return;
            order.Put([entry]);
        }
    }

    private void Removed(BoardOrder order, string name, long at)
    {
        lock (_applying)
        {
            _removedAt[(order, name)] = Math.Max(at, _removedAt.GetValueOrDefault((order, name)));
            if (order.Current.Find(name) is { } held && held.Entry.Sequence < at) order.Remove([name]);
        }
    }

    private async Task MigrateAsync()
    {
        await using var connection = await _source.OpenConnectionAsync(_stopping.Token);
        await using var transaction = await connection.BeginTransactionAsync(_stopping.Token);
        await Execute(connection, transaction, "SELECT pg_advisory_xact_lock(727274)");
        await Execute(connection, transaction, """
            CREATE TABLE IF NOT EXISTS brinzo_schema (version integer NOT NULL);
            CREATE SEQUENCE IF NOT EXISTS brinzo_entry_seq;
            CREATE TABLE IF NOT EXISTS brinzo_entries (
                board   text    NOT NULL,
                name    text    NOT NULL,
                score   integer NOT NULL,
                reached bigint  NOT NULL,
                seq     bigint  NOT NULL,
                PRIMARY KEY (board, name)
            );
            CREATE TABLE IF NOT EXISTS brinzo_bans (
                board text NOT NULL,
                name  text NOT NULL,
                PRIMARY KEY (board, name)
            );
            """);
        await using (var read = new NpgsqlCommand("SELECT max(version) FROM brinzo_schema", connection, transaction))
        {
            var found = await read.ExecuteScalarAsync(_stopping.Token);
            var version = found is int v ? v : 0;
            if (version > SchemaVersion)
                throw new InvalidOperationException($"the database's schema is version {version}, newer than this service's {SchemaVersion}");
            if (version < SchemaVersion)
            {
                // Migrations from older versions go here, each one step up.
                await Execute(connection, transaction, $"DELETE FROM brinzo_schema; INSERT INTO brinzo_schema VALUES ({SchemaVersion})");
            }
        }
        await transaction.CommitAsync(_stopping.Token);
    }

    private async Task ListenAsync()
    {
        var retry = FirstRetry;
        var stop = _stopping.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = await _source.OpenConnectionAsync(stop);
                lock (_applying) _heldNotices = [];
                connection.Notification += (_, notice) => OnNotice(notice.Payload);
                await Execute(connection, null, "LISTEN " + Channel);
                _listenerProcessId = connection.ProcessID;
                // Loading after LISTEN: whatever commits meanwhile is in what the load reads, or among the held
                // notices, or both. The notices of what commits while the load's query runs come in the middle of
                // its answer; applied at once, they would go to the board the load then replaces.
                var loaded = await LoadAsync(connection, stop);
                lock (_applying)
                {
                    foreach (var (order, entries) in loaded) order.Reset(entries);
                    // What was removed before the load is not in it; what was removed since is among the notices.
                    _removedAt.Clear();
                    var held = _heldNotices;
                    _heldNotices = null;
                    // An entry the load read already and its notice are put once: a notice is applied only over
                    // an older entry of its name.
                    foreach (var payload in held) Apply(payload);
                }
                _outOfService = null;
                if (!_firstLoad.TrySetResult()) LogBackInService(_logger);
                retry = FirstRetry;

                while (true)
                {
                    if (!await connection.WaitAsync(ListenCheck, stop))
                        await Execute(connection, null, "SELECT 1");
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (!_firstLoad.Task.IsCompleted)
                {
                    _firstLoad.TrySetException(e);
                    return;
                }
                if (_outOfService is null) LogOutOfService(_logger, e.Message);
                _outOfService = "the board's database is out of reach; the service is reconnecting";
            }

            try
            {
                await Task.Delay(retry, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
        }
    }

    private async Task<List<(BoardOrder Order, List<BoardEntry> Entries)>> LoadAsync(NpgsqlConnection connection, CancellationToken stop)
    {
        await using var select = new NpgsqlCommand("SELECT name, score, reached, seq FROM brinzo_entries WHERE board = $1", connection);
        var board = new NpgsqlParameter<string> { NpgsqlDbType = NpgsqlDbType.Text };
        select.Parameters.Add(board);
        var loaded = new List<(BoardOrder, List<BoardEntry>)>();
        foreach (var (code, order) in _boards)
        {
            board.TypedValue = code;
            var entries = new List<BoardEntry>();
            await using (var reader = await select.ExecuteReaderAsync(stop))
            {
                if (WhileLoading is { } hook) await hook(code);
                while (await reader.ReadAsync(stop))
                    entries.Add(new BoardEntry(reader.GetString(0), reader.GetInt32(1),
                        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), reader.GetInt64(3)));
            }
            loaded.Add((order, entries));
        }
        return loaded;
    }

    // A notice is "put|board|score|reached|seq|name" or "del|board|seq|name"; the name comes last, so whatever it
    // holds it is read whole. Notices of boards this instance does not serve are not its business.
    private void OnNotice(string payload)
    {
        lock (_applying)
        {
            if (_heldNotices is { } held) held.Add(payload);
            else Apply(payload);
        }
    }

    private void Apply(string payload)
    {
        var kind = payload.Split('|', 2)[0];
        var parts = payload.Split('|', kind == "put" ? 6 : 4);
        if (parts.Length < 4 || !_boards.TryGetValue(parts[1], out var order)) return;
        if (kind == "put" && parts.Length == 6
            && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)
            && long.TryParse(parts[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var reached)
            && long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
            Put(order, new BoardEntry(parts[5], score, DateTimeOffset.FromUnixTimeMilliseconds(reached), seq));
        else if (kind == "del" && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var at))
            Removed(order, parts[3], at);
        else LogBadNotice(_logger);
    }

    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "The board's database is out of reach ({Reason}); answering 503 until it is back")]
    private static partial void LogOutOfService(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "The board's database is back; the boards are reloaded and served again")]
    private static partial void LogBackInService(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A board notice could not be read; it is ignored")]
    private static partial void LogBadNotice(ILogger logger);
}
