using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Boards in PostgreSQL, shared by any number of service instances. Each instance keeps every board's order in
/// memory, as the SQLite store does; uploads and the board owner's changes go through one <see cref="WriteQueue"/>,
/// whose committer writes a run of uploads as one statement that keeps the higher score and, in the same
/// transaction, notifies every instance listening, and each removal or ban in a transaction of its own. What the
/// others write reaches this instance through the <see cref="PostgresChangeFeed"/>, which also says when the
/// boards cannot be served.
/// </summary>
internal sealed class PostgresBoardStore : IBoardStore, IWriteCommitter
{
    // A batch of uploads and their notices in one statement: the notices go out with the commit, or not at all. An
    // entry's run goes with it: a proof's recording kept, the one of a score now beaten dropped.
    // PostgreSQL commits transactions that notify one at a time, so uploads share statements rather than each
    // paying a commit. Banned names store nothing. Each name comes once (a row can change once per statement).
    // The result has a row per banned name and one per entry that changed, with its sequence.
    private const string Upsert = """
        WITH input AS (
            SELECT * FROM unnest($1::text[], $2::text[], $3::integer[], $4::bigint[], $5::boolean[], $6::integer[], $7::bytea[])
                AS i(board, name, score, reached, proven, continues, recording)),
        banned AS (
            SELECT i.board, i.name FROM input i
            WHERE EXISTS (SELECT 1 FROM brinzo_bans b WHERE b.board = i.board AND b.name = i.name)),
        stored AS (
            INSERT INTO brinzo_entries AS e (board, name, score, reached, seq, proven, continues)
            SELECT i.board, i.name, i.score, i.reached, nextval('brinzo_entry_seq'), i.proven, i.continues FROM input i
            WHERE NOT EXISTS (SELECT 1 FROM banned b WHERE b.board = i.board AND b.name = i.name)
            ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, reached = excluded.reached, seq = excluded.seq,
                proven = excluded.proven, continues = excluded.continues
            WHERE excluded.score > e.score OR (excluded.proven AND excluded.score >= e.score)
            RETURNING board, name, score, reached, seq, proven, continues),
        kept AS (
            INSERT INTO brinzo_runs AS r (board, name, recording)
            SELECT s.board, s.name, i.recording FROM stored s JOIN input i ON i.board = s.board AND i.name = s.name WHERE s.proven
            ON CONFLICT (board, name) DO UPDATE SET recording = excluded.recording),
        dropped AS (
            DELETE FROM brinzo_runs r USING stored s WHERE r.board = s.board AND r.name = s.name AND NOT s.proven),
        noticed AS (
            SELECT board, name, score, reached, seq, proven, continues,
                pg_notify('brinzo_board', CASE WHEN proven
                    THEN 'pro|' || board || '|' || score || '|' || reached || '|' || seq || '|' || continues || '|' || name
                    ELSE 'put|' || board || '|' || score || '|' || reached || '|' || seq || '|' || name END) AS sent
            FROM stored)
        SELECT true, board, name, 0, 0::bigint, 0::bigint, false, 0 FROM banned
        UNION ALL
        SELECT false, board, name, score, reached, seq, proven, continues FROM noticed
        """;
    // The most changes in one batch. One batch at a time per instance (the queue's one committer): the database takes
    // notifying commits one by one anyway, so more statements at once only split the same commits into smaller
    // batches (two instances with four each stored fewer uploads than one instance alone).
    private const int MaxBatch = 256;

    // A removal takes a sequence number too, so a notice of an older write that arrives after it cannot bring the entry back.
    // A row, with that number, when an entry was deleted; none when the name had none.
    private const string Delete = """
        WITH gone AS (DELETE FROM brinzo_entries WHERE board = $1 AND name = $2 RETURNING board, name),
        run AS (DELETE FROM brinzo_runs WHERE board = $1 AND name = $2),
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
    private readonly PostgresChangeFeed _feed;
    private readonly RefusalLog _failures;
    private readonly WriteQueue _queue;
    private readonly TimeProvider _clock;
    private int _disposed;

    private PostgresBoardStore(NpgsqlDataSource source, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger)
    {
        _source = source;
        _clock = clock;
        _boards = boardCodes.Distinct(StringComparer.Ordinal).ToDictionary(b => b, _ => new BoardOrder(), StringComparer.Ordinal);
        _failures = new RefusalLog(logger, clock);
        _feed = new PostgresChangeFeed(source, _boards, clock, logger, _failures);
        _queue = new WriteQueue(this, clock, MaxBatch);
    }

    /// <summary>
    /// Connects, creates or migrates the schema, loads the boards and starts listening. Throws when the database
    /// cannot be reached or set up, so that a bad connection string stops the start, not the first request.
    /// </summary>
    /// <param name="serveWhileLoading">Return once the schema is in place and load the boards meanwhile: reads and
    /// uploads answer 503 ("the board is loading") until the load is done, and a load that fails is tried again as a
    /// lost connection is. Without it the load is done (or has thrown) before this returns.</param>
    public static PostgresBoardStore Open(PostgresStoreOptions options, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger,
        bool serveWhileLoading = false)
    {
        var source = options.BuildDataSource();
        var store = new PostgresBoardStore(source, boardCodes, clock, logger);
        try
        {
            PostgresSchema.MigrateAsync(source, CancellationToken.None).GetAwaiter().GetResult();
            store._feed.FirstLoadFailsStart = !serveWhileLoading;
            store._feed.Start();
            // The first load either succeeds or throws its error here.
            if (!serveWhileLoading) store._feed.FirstLoad.GetAwaiter().GetResult();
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

    /// <summary>For the tests: runs, with the board's code, once a board's load has begun to answer, before its rows are read.</summary>
    internal Func<string, Task>? WhileLoading
    {
        get => _feed.WhileLoading;
        set => _feed.WhileLoading = value;
    }

    /// <summary>For the tests: the server process of the connection this instance listens on.</summary>
    internal int ListenerProcessId => _feed.ListenerProcessId;

    /// <summary>For the tests: runs inside a ban's or a removal's transaction once its changes are made, before it commits.</summary>
    internal Func<Task>? BeforeModerationCommits { get; set; }

    public Task<UploadOutcome> SubmitAsync(string board, string name, int score, ProvenRun? proof = null)
    {
        Known(board);
        if (_feed.OutOfService is { } reason) throw new BoardStoreException(reason);
        return _queue.SubmitAsync(board, name, score, proof);
    }

    public Task<bool> RemoveAsync(string board, string name)
    {
        Known(board);
        return _queue.RemoveAsync(board, name);
    }

    public Task SetBannedAsync(string board, string name, bool banned)
    {
        Known(board);
        return _queue.SetBannedAsync(board, name, banned);
    }

    public int EntryCount(string board) => _boards[board].Current.Count;

    // Out of service (loading, reconnecting) says why; otherwise the database must answer a trivial query in time.
    public async Task<StoreTrouble?> CheckAsync(CancellationToken ct)
    {
        if (_feed.OutOfService is { } reason) return new StoreTrouble(reason, Reads: false);
        if (_queue.Depth > WriteQueue.Backlog) return new StoreTrouble("the write queue is full: the database does not keep up", Reads: true);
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

    public async Task<TicketUse?> TicketUseAsync(string ticket, CancellationToken ct)
    {
        try
        {
            await using var read = _source.CreateCommand("SELECT name, score FROM brinzo_used_tickets WHERE ticket = $1");
            read.Parameters.Add(Text(ticket));
            await using var row = await read.ExecuteReaderAsync(ct);
            return await row.ReadAsync(ct) ? new TicketUse(row.GetString(0), row.GetInt32(1)) : null;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new BoardStoreException("the ticket could not be looked up", e);
        }
    }

    public async Task<byte[]?> RunAsync(string board, string name, int maxBytes, CancellationToken ct)
    {
        Known(board);
        try
        {
            // The entry must still be proven: a row its entry no longer stands for is no run of it.
            await using var read = _source.CreateCommand("""
                SELECT r.recording FROM brinzo_runs r JOIN brinzo_entries e ON e.board = r.board AND e.name = r.name
                WHERE r.board = $1 AND r.name = $2 AND e.proven AND octet_length(r.recording) <= $3
                """);
            read.Parameters.Add(Text(board));
            read.Parameters.Add(Text(name));
            read.Parameters.Add(new NpgsqlParameter<int> { TypedValue = maxBytes });
            return await read.ExecuteScalarAsync(ct) as byte[];
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new BoardStoreException("the run could not be read", e);
        }
    }

    private BoardOrder Known(string board)
    {
        if (!_boards.TryGetValue(board, out var order)) throw new ArgumentException("unknown board", nameof(board));
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        return order;
    }

    private BoardOrder Serving(string board)
    {
        if (_feed.OutOfService is { } reason) throw new BoardStoreException(reason);
        return _boards[board];
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // The committer writes what is still queued before it ends.
        await _queue.DisposeAsync();
        await _feed.DisposeAsync();
        await _source.DisposeAsync();
        _failures.Dispose();
    }

    // A run of uploads shares a statement; a removal or a ban is a transaction of its own, in its place in the batch.
    async ValueTask IWriteCommitter.CommitAsync(IReadOnlyList<WriteWork> batch)
    {
        var uploads = new List<UploadWork>();
        foreach (var work in batch)
        {
            if (work is UploadWork upload)
            {
                uploads.Add(upload);
                continue;
            }
            if (uploads.Count > 0) await StoreAsync(uploads);
            uploads.Clear();
            await ModerateAsync((ModerationWork)work);
        }
        if (uploads.Count > 0) await StoreAsync(uploads);
    }

    ValueTask IWriteCommitter.TickAsync() => ValueTask.CompletedTask;

    private async Task StoreAsync(List<UploadWork> batch)
    {
        var banned = new HashSet<(string, string)>();
        var stored = new List<(BoardOrder Order, BoardEntry Entry)>();
        try
        {
            // Not tied to any request: a client that hangs up does not take back a score it sent.
            if (batch.Exists(u => u.Proof?.Ticket is not null))
            {
                // A proof's ticket is claimed in the transaction that stores its score: of two instances that took the
                // same ticket, the one that claims it first stores, and the other finds it used.
                await using var connection = await _source.OpenConnectionAsync(CancellationToken.None);
                await using var transaction = await connection.BeginTransactionAsync(CancellationToken.None);
                await Execute(connection, transaction, UploadLock);
                var claimed = await ClaimAsync(connection, transaction, batch);
                foreach (var upload in batch)
                    if (upload.Proof?.Ticket is { } ticket && !claimed.Remove(ticket.Text)) upload.Outcome = UploadOutcome.TicketUsed;
                await using (var command = new NpgsqlBatch(connection, transaction))
                    await UpsertAsync(command, batch.Where(u => u.Outcome != UploadOutcome.TicketUsed), banned, stored);
                await transaction.CommitAsync(CancellationToken.None);
            }
            else
            {
                // The lock and the upsert in one batch: one round trip, one implicit transaction, and the upsert's
                // snapshot (of the bans too) is taken only once the lock is held.
                await using var command = _source.CreateBatch();
                command.BatchCommands.Add(new NpgsqlBatchCommand(UploadLock));
                await UpsertAsync(command, batch, banned, stored);
            }
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            var failure = new BoardStoreException("the score could not be stored", e);
            foreach (var upload in batch) upload.Fail(failure);
            return;
        }

        // Committed: this instance's order shows the changes at once; the notices bring them to the others.
        foreach (var (order, entry) in stored) _feed.Put(order, entry);
        foreach (var upload in batch)
        {
            if (banned.Contains((upload.Board, upload.Name))) upload.Outcome = UploadOutcome.Banned;
            upload.Succeed();
        }
    }

    // Runs the upsert of the uploads after the statements already in the batch, and notes what it stored and what it
    // refused as banned.
    private async Task UpsertAsync(NpgsqlBatch command, IEnumerable<UploadWork> uploads, HashSet<(string, string)> banned,
        List<(BoardOrder Order, BoardEntry Entry)> stored)
    {
        // One row per name, the higher score (on a tie the last proof, as one after the other would end); every upload
        // of that name gets the answer of the row.
        var rows = uploads.GroupBy(u => (u.Board, u.Name))
            .Select(g => g.Aggregate((best, u) => u.Score > best.Score || (u.Score == best.Score && u.Proof is not null) ? u : best)).ToList();
        if (rows.Count == 0) return;
        var before = command.BatchCommands.Count;
        var upsert = new NpgsqlBatchCommand(Upsert);
        upsert.Parameters.Add(Array(rows.Select(r => r.Board), NpgsqlDbType.Text));
        upsert.Parameters.Add(Array(rows.Select(r => r.Name), NpgsqlDbType.Text));
        upsert.Parameters.Add(Array(rows.Select(r => r.Score), NpgsqlDbType.Integer));
        upsert.Parameters.Add(Array(rows.Select(r => r.Reached.ToUnixTimeMilliseconds()), NpgsqlDbType.Bigint));
        upsert.Parameters.Add(Array(rows.Select(r => r.Proof is not null), NpgsqlDbType.Boolean));
        upsert.Parameters.Add(Array(rows.Select(r => r.Proof?.Continues ?? 0), NpgsqlDbType.Integer));
        upsert.Parameters.Add(Array(rows.Select(r => r.Proof?.Recording ?? []), NpgsqlDbType.Bytea));
        command.BatchCommands.Add(upsert);
        await using var reader = await command.ExecuteReaderAsync(CancellationToken.None);
        for (var i = 0; i < before; i++) await reader.NextResultAsync(CancellationToken.None);
        while (await reader.ReadAsync(CancellationToken.None))
        {
            var (board, name) = (reader.GetString(1), reader.GetString(2));
            if (reader.GetBoolean(0)) banned.Add((board, name));
            else stored.Add((_boards[board], new BoardEntry(name, reader.GetInt32(3),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)), reader.GetInt64(5), reader.GetBoolean(6), reader.GetInt32(7))));
        }
    }

    // Takes the batch's tickets that no proof took before, and those whose run goes on under the same name past the
    // score they hold (a continue); forgets those past their end; the texts it took.
    private async Task<HashSet<string>> ClaimAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, List<UploadWork> batch)
    {
        var proofs = batch.Where(u => u.Proof?.Ticket is not null).DistinctBy(u => u.Proof!.Ticket!.Text).ToList();
        var fresh = proofs.Where(u => u.Proof!.Ticket!.Before is null).ToList();
        var again = proofs.Where(u => u.Proof!.Ticket!.Before is not null).ToList();
        await using var claim = new NpgsqlCommand("""
            WITH claimed AS (
                INSERT INTO brinzo_used_tickets (ticket, expires, name, score) SELECT * FROM unnest($1::text[], $2::bigint[], $3::text[], $4::integer[])
                ON CONFLICT (ticket) DO NOTHING RETURNING ticket),
            raised AS (
                UPDATE brinzo_used_tickets AS u SET score = a.score
                FROM unnest($5::text[], $6::text[], $7::integer[], $8::integer[]) AS a (ticket, name, score, before)
                WHERE u.ticket = a.ticket AND u.name = a.name AND u.score = a.before AND a.score > u.score
                RETURNING u.ticket),
            forgotten AS (DELETE FROM brinzo_used_tickets WHERE expires < $9)
            SELECT ticket FROM claimed UNION ALL SELECT ticket FROM raised
            """, connection, transaction);
        claim.Parameters.Add(Array(fresh.Select(u => u.Proof!.Ticket!.Text), NpgsqlDbType.Text));
        claim.Parameters.Add(Array(fresh.Select(u => u.Proof!.Ticket!.ExpiresAtMs), NpgsqlDbType.Bigint));
        claim.Parameters.Add(Array(fresh.Select(u => u.Name), NpgsqlDbType.Text));
        claim.Parameters.Add(Array(fresh.Select(u => u.Score), NpgsqlDbType.Integer));
        claim.Parameters.Add(Array(again.Select(u => u.Proof!.Ticket!.Text), NpgsqlDbType.Text));
        claim.Parameters.Add(Array(again.Select(u => u.Name), NpgsqlDbType.Text));
        claim.Parameters.Add(Array(again.Select(u => u.Score), NpgsqlDbType.Integer));
        claim.Parameters.Add(Array(again.Select(u => u.Proof!.Ticket!.Before!.Value), NpgsqlDbType.Integer));
        claim.Parameters.Add(new NpgsqlParameter<long> { TypedValue = (_clock.GetUtcNow() - UsedTicket.KeptPastItsEnd).ToUnixTimeMilliseconds() });
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        await using var reader = await claim.ExecuteReaderAsync(CancellationToken.None);
        while (await reader.ReadAsync(CancellationToken.None)) claimed.Add(reader.GetString(0));
        return claimed;
    }

    private static NpgsqlParameter<T[]> Array<T>(IEnumerable<T> values, NpgsqlDbType type) =>
        new() { TypedValue = values.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | type };

    private async Task ModerateAsync(ModerationWork work)
    {
        var order = _boards[work.Board];
        long? removed = null;
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            // Lifting a ban needs no lock: an upload that still saw the ban was sent before it was lifted.
            if (work.Kind != Moderation.Unban) await Execute(connection, transaction, ModerationLock);
            if (work.Kind != Moderation.Remove)
            {
                await using var change = new NpgsqlCommand(work.Kind == Moderation.Ban
                    ? "INSERT INTO brinzo_bans (board, name) VALUES ($1, $2) ON CONFLICT DO NOTHING"
                    : "DELETE FROM brinzo_bans WHERE board = $1 AND name = $2", connection, transaction);
                change.Parameters.Add(Text(work.Board));
                change.Parameters.Add(Text(work.Name));
                await change.ExecuteNonQueryAsync();
            }
            if (work.Kind != Moderation.Unban) removed = await DeleteAsync(connection, transaction, work.Board, work.Name);
            if (BeforeModerationCommits is { } hook) await hook();
            await transaction.CommitAsync();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            work.Fail(new BoardStoreException(work.Kind == Moderation.Remove ? "the entry could not be removed" : "the ban could not be stored", e));
            return;
        }
        if (removed is { } at) _feed.Removed(order, work.Name, at);
        else if (work.Kind == Moderation.Ban) _feed.Banned(order, work.Name);
        work.Removed = removed is not null;
        work.Succeed();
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

    private static NpgsqlParameter<string> Text(string value) => new() { TypedValue = value, NpgsqlDbType = NpgsqlDbType.Text };

    private static async Task Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync();
    }
}
