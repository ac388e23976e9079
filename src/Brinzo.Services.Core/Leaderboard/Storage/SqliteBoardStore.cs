using System.Globalization;
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Boards in one SQLite file (WAL, full sync). Uploads and moderation go through one <see cref="WriteQueue"/> whose
/// committer writes everything pending in one transaction and only then answers each caller (group commit), so an
/// answered upload is on disk while the file pays one sync per batch, not one per upload. Boards are served from
/// memory; what other processes write to the file reaches them through the <see cref="SqliteChangeFeed"/>, at each
/// commit and at the queue's tick (the poll). The file is checked at every commit and poll to be the one opened:
/// once it is removed or replaced, the store refuses changes rather than answer them from a file nobody will open
/// again. Failures are logged a line a kind a minute, without a stack trace: a full disk fails every batch.
/// </summary>
internal sealed partial class SqliteBoardStore : IBoardStore, IWriteCommitter
{
    private static readonly TimeSpan ForeignWritePoll = TimeSpan.FromSeconds(1);

    // Recordings are read on connections of their own, beside the committer's; so many at once at most.
    private const int ReadersAtOnce = 4;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _putRun;
    private readonly SqliteCommand _dropRun;
    private readonly string _readerSource;
    private readonly bool _hasRuns;
    // Whether the file may hold a run: until it does, an upload has no run to drop (the committer's alone).
    private bool _runsKept;
    private readonly bool _hasTickets;
    private readonly SqliteCommand _claim;
    private readonly SqliteCommand _claimAgain;
    private readonly SqliteCommand _forgetTickets;
    private readonly TimeProvider _clock;
    private readonly ConcurrentBag<SqliteConnection> _readers = [];
    private readonly SemaphoreSlim _reading = new(ReadersAtOnce);
    private readonly Dictionary<string, BoardOrder> _boards;
    private readonly HashSet<(string Board, string Name)> _banned = [];
    private readonly SqliteChangeFeed _feed;
    private readonly ILogger _logger;
    private readonly RefusalLog _failures;
    private readonly bool _readOnly;
    private readonly string _path;
    private WalCheckpointer? _checkpointer;
    private WriteQueue? _queue;
    private int _disposed;

    // Set once the file at the path is no longer the one this store writes to.
    private volatile bool _fileLost;

    private SqliteBoardStore(SqliteConnection connection, string path, string readerSource, IEnumerable<string> boardCodes, TimeProvider clock,
        ILogger logger, bool readOnly)
    {
        _connection = connection;
        _readerSource = readerSource;
        _hasRuns = SqliteSchema.HasTable(connection, "runs");
        _hasTickets = SqliteSchema.HasTable(connection, "used_tickets");
        _clock = clock;
        _path = path;
        _logger = logger;
        _failures = new RefusalLog(logger, clock);
        _readOnly = readOnly;
        _boards = boardCodes.Distinct(StringComparer.Ordinal).ToDictionary(b => b, _ => new BoardOrder(), StringComparer.Ordinal);
        _feed = new SqliteChangeFeed(connection, _boards, _banned, _failures);
        _upsert = connection.CreateCommand();
        // The WHERE keeps the higher score and, on a tie, the time it was first reached; a proof of an equal score
        // makes the entry the proven one.
        _upsert.CommandText = """
            INSERT INTO entries (board, name, score, reached, seq, proven, continues) VALUES ($board, $name, $score, $reached, $seq, $proven, $continues)
            ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, reached = excluded.reached, seq = excluded.seq,
                proven = excluded.proven, continues = excluded.continues
            WHERE excluded.score > entries.score OR (excluded.proven <> 0 AND excluded.score >= entries.score)
            """;
        _upsert.Parameters.Add("$board", SqliteType.Text);
        _upsert.Parameters.Add("$name", SqliteType.Text);
        _upsert.Parameters.Add("$score", SqliteType.Integer);
        _upsert.Parameters.Add("$reached", SqliteType.Integer);
        _upsert.Parameters.Add("$seq", SqliteType.Integer);
        _upsert.Parameters.Add("$proven", SqliteType.Integer);
        _upsert.Parameters.Add("$continues", SqliteType.Integer);
        _putRun = Command(connection, """
            INSERT INTO runs (board, name, recording) VALUES ($board, $name, $recording)
            ON CONFLICT (board, name) DO UPDATE SET recording = excluded.recording
            """, "$recording");
        _dropRun = Command(connection, "DELETE FROM runs WHERE board = $board AND name = $name");
        _claim = connection.CreateCommand();
        _claim.CommandText = "INSERT INTO used_tickets (ticket, expires, name, score) VALUES ($ticket, $expires, $name, $score) ON CONFLICT (ticket) DO NOTHING";
        _claim.Parameters.Add("$ticket", SqliteType.Text);
        _claim.Parameters.Add("$expires", SqliteType.Integer);
        _claim.Parameters.Add("$name", SqliteType.Text);
        _claim.Parameters.Add("$score", SqliteType.Integer);
        // A run gone on past the game over whose proof used its ticket: taken while the ticket still holds that score.
        _claimAgain = connection.CreateCommand();
        _claimAgain.CommandText = "UPDATE used_tickets SET score = $score WHERE ticket = $ticket AND name = $name AND score = $before AND $score > score";
        _claimAgain.Parameters.Add("$ticket", SqliteType.Text);
        _claimAgain.Parameters.Add("$name", SqliteType.Text);
        _claimAgain.Parameters.Add("$score", SqliteType.Integer);
        _claimAgain.Parameters.Add("$before", SqliteType.Integer);
        _forgetTickets = connection.CreateCommand();
        _forgetTickets.CommandText = "DELETE FROM used_tickets WHERE expires < $before";
        _forgetTickets.Parameters.Add("$before", SqliteType.Integer);
    }


    private static SqliteCommand Command(SqliteConnection connection, string sql, string? blob = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$board", SqliteType.Text);
        command.Parameters.Add("$name", SqliteType.Text);
        if (blob is not null) command.Parameters.Add(blob, SqliteType.Blob);
        return command;
    }

    /// <summary>
    /// Opens (or creates) the database at <paramref name="path"/> and loads the given boards. When the disk
    /// is full (or fails) so that the file cannot be prepared for writing, an existing file is opened
    /// read-only instead.
    /// </summary>
    /// <param name="opened">Told of the writable connection once it is open, before anything is written (for the tests).</param>
    public static SqliteBoardStore Open(string path, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger,
        Action<SqliteConnection>? opened = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var existed = File.Exists(path);
        try
        {
            var store = Open(path, DataSource(path, readOnly: false), boardCodes, clock, logger, readOnly: false, opened);
            if (!existed) LogCreated(logger, path);
            return store;
        }
        catch (SqliteException e) when (CannotPrepare(e) && existed)
        {
            var store = OpenReadOnly(path, boardCodes, clock, logger);
            if (store is null) throw;
            if (IsDiskFull(e)) LogOpenedReadOnly(logger);
            else LogOpenedReadOnlyAfterIoError(logger, e.Message.TrimEnd('.'));
            return store;
        }
    }

    // A file in WAL mode is read through its shared-memory index, which a full disk may leave unable to grow
    // (the I/O error that kept it from being opened for writing). After a clean stop the log holds nothing,
    // so the file alone is the whole board: it is then read as unchanging, with no index at all.
    private static SqliteBoardStore? OpenReadOnly(string path, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger)
    {
        try
        {
            return Open(path, DataSource(path, readOnly: true), boardCodes, clock, logger, readOnly: true, opened: null);
        }
        catch (SqliteException e)
        {
            if (!CannotPrepare(e) || !LogHoldsNothing(path)) return null;
        }
        try
        {
            return Open(path, UnchangingDataSource(path), boardCodes, clock, logger, readOnly: true, opened: null);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private static string DataSource(string path, bool readOnly) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        // One long-lived connection: a pooled one would keep the file open after the store is disposed.
        Pooling = false,
    }.ToString();

    private static string UnchangingDataSource(string path)
    {
        var full = Path.GetFullPath(path).Replace('\\', '/');
        var escaped = full.Replace("%", "%25", StringComparison.Ordinal).Replace("?", "%3f", StringComparison.Ordinal)
            .Replace("#", "%23", StringComparison.Ordinal);
        return new SqliteConnectionStringBuilder
        {
            DataSource = (full.StartsWith('/') ? "file:" : "file:///") + escaped + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
    }

    // A log shorter than its header and one frame has no committed change in it.
    private static bool LogHoldsNothing(string path)
    {
        var log = new FileInfo(path + "-wal");
        return !log.Exists || log.Length <= 32;
    }

    private static SqliteBoardStore Open(string path, string dataSource, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger,
        bool readOnly, Action<SqliteConnection>? opened)
    {
        var connection = new SqliteConnection(dataSource);
        try
        {
            connection.Open();
            SqliteSchema.Execute(connection, "PRAGMA busy_timeout = 5000");
            opened?.Invoke(connection);
            if (!readOnly) SqliteSchema.Prepare(connection, path);
            else SqliteSchema.StandInForMissingTables(connection);
            // A store open for writing reads recordings through connections that cannot write; one for reading only, as it is.
            var store = new SqliteBoardStore(connection, path, readOnly ? dataSource : DataSource(path, readOnly: true), boardCodes, clock, logger, readOnly);
            store._feed.LoadAll();
            if (!readOnly) store._checkpointer = new WalCheckpointer(path, clock, logger, store._failures);
            store._queue = new WriteQueue(store, clock, int.MaxValue, ForeignWritePoll);
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public Task<UploadOutcome> SubmitAsync(string board, string name, int score, ProvenRun? proof = null) =>
        Queue.SubmitAsync(Known(board), name, score, proof);

    public Task<bool> RemoveAsync(string board, string name) => Queue.RemoveAsync(Known(board), name);

    public Task SetBannedAsync(string board, string name, bool banned) => Queue.SetBannedAsync(Known(board), name, banned);

    public int EntryCount(string board) => _boards[board].Current.Count;

    public Task<StoreTrouble?> CheckAsync(CancellationToken ct)
    {
        StoreTrouble? trouble = null;
        if (_fileLost) trouble = new StoreTrouble(FileLostReason, Reads: true);
        else if (_readOnly) trouble = new StoreTrouble("the database is open for reading only", Reads: true);
        else if (_queue?.Depth > WriteQueue.Backlog) trouble = new StoreTrouble("the write queue is full: the database does not keep up", Reads: true);
        return Task.FromResult(trouble);
    }

    public ValueTask<ReadOnlyMemory<BoardEntry>> TopAsync(string board, int start, int count, CancellationToken ct) =>
        ValueTask.FromResult(_boards[board].Current.Range(start, count));

    public ValueTask<RankedEntry?> GetAsync(string board, string name, CancellationToken ct) =>
        ValueTask.FromResult(_boards[board].Current.Find(name));

    public Task<byte[]?> RunAsync(string board, string name, int maxBytes, CancellationToken ct)
    {
        Known(board);
        if (!_hasRuns) return Task.FromResult<byte[]?>(null);
        return ReadAsync("the run could not be read", reader =>
        {
            using var read = reader.CreateCommand();
            // The entry must still be proven: a row its entry no longer stands for is no run of it.
            read.CommandText = """
                SELECT r.recording FROM runs r JOIN entries e ON e.board = r.board AND e.name = r.name
                WHERE r.board = $board AND r.name = $name AND e.proven <> 0 AND length(r.recording) <= $max
                """;
            read.Parameters.AddWithValue("$board", board);
            read.Parameters.AddWithValue("$name", name);
            read.Parameters.AddWithValue("$max", maxBytes);
            return read.ExecuteScalar() as byte[];
        }, ct);
    }

    public Task<TicketUse?> TicketUseAsync(string ticket, CancellationToken ct)
    {
        if (!_hasTickets) return Task.FromResult<TicketUse?>(null);
        return ReadAsync("the ticket could not be looked up", reader =>
        {
            using var read = reader.CreateCommand();
            read.CommandText = "SELECT name, score FROM used_tickets WHERE ticket = $ticket";
            read.Parameters.AddWithValue("$ticket", ticket);
            using var row = read.ExecuteReader();
            return row.Read() ? new TicketUse(row.GetString(0), row.GetInt32(1)) : null;
        }, ct);
    }

    // A read on a connection of its own, beside the committer's.
    private async Task<T> ReadAsync<T>(string failure, Func<SqliteConnection, T> read, CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        if (_fileLost) throw new BoardStoreException(FileLostReason);
        await _reading.WaitAsync(ct);
        SqliteConnection? reader = null;
        try
        {
            ObjectDisposedException.ThrowIf(_disposed != 0, this);
            if (!_readers.TryTake(out reader))
            {
                reader = new SqliteConnection(_readerSource);
                reader.Open();
                SqliteSchema.Execute(reader, "PRAGMA busy_timeout = 5000");
            }
            // On the thread pool: requests may be answered on the threads that read the sockets, and a read of the
            // file may wait on the disk or on a writer's lock.
            var connection = reader;
            var result = await Task.Run(() => read(connection), ct);
            _readers.Add(reader);
            reader = null;
            return result;
        }
        catch (SqliteException e)
        {
            throw new BoardStoreException(failure, e);
        }
        finally
        {
            reader?.Dispose();
            _reading.Release();
        }
    }

    /// <summary>For the tests: completes once what is queued is written and a poll that was due has run.</summary>
    internal Task FlushedAsync() => Queue.FlushedAsync();

    /// <summary>For the tests whose clock keeps no timers: the poll now; completes once it has run.</summary>
    internal Task PollNowAsync() => Queue.TickNowAsync();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // The committer writes what is still queued before it ends.
        await _queue!.DisposeAsync();
        _checkpointer?.Dispose();
        // Once the reads under way are done; any still waiting find the store closed.
        for (var i = 0; i < ReadersAtOnce; i++) await _reading.WaitAsync();
        while (_readers.TryTake(out var reader)) reader.Dispose();
        _reading.Release(ReadersAtOnce);
        _upsert.Dispose();
        _putRun.Dispose();
        _dropRun.Dispose();
        _claim.Dispose();
        _claimAgain.Dispose();
        _forgetTickets.Dispose();
        _connection.Dispose();
        _failures.Dispose();
    }

    private WriteQueue Queue
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed != 0, this);
            return _queue!;
        }
    }

    private string Known(string board) =>
        _boards.ContainsKey(board) ? board : throw new ArgumentException("unknown board", nameof(board));

    ValueTask IWriteCommitter.CommitAsync(IReadOnlyList<WriteWork> batch)
    {
        if (_readOnly) Refuse(batch, "the database is open for reading only");
        else if (_fileLost) Refuse(batch, FileLostReason);
        else Commit(batch);
        return ValueTask.CompletedTask;
    }

    // The poll: checks the file and reads what others wrote.
    ValueTask IWriteCommitter.TickAsync()
    {
        // What another process writes to a file that is gone from its path is lost too: nothing to read.
        if (_readOnly || !FileWasLost()) _feed.CatchUpIfChangedElsewhere();
        return ValueTask.CompletedTask;
    }

    private const string FileLostReason = "the database file was removed or replaced";

    private static void Refuse(IReadOnlyList<WriteWork> batch, string reason)
    {
        foreach (var work in batch) work.Fail(new BoardStoreException(reason, null));
    }

    private void Commit(IReadOnlyList<WriteWork> batch)
    {
        // What each touched name ends up as: its new entry, or null for taken off.
        var changes = new Dictionary<(string Board, string Name), BoardEntry?>();
        var bansBefore = _banned.ToList();
        try
        {
            using (var transaction = _connection.BeginTransaction())
            {
                _upsert.Transaction = transaction;
                _putRun.Transaction = transaction;
                _dropRun.Transaction = transaction;
                _claim.Transaction = transaction;
                _claimAgain.Transaction = transaction;
                _forgetTickets.Transaction = transaction;
                _feed.CatchUpIfChangedElsewhere(transaction);
                // Numbers go only to what is written, so that the highest one here is the highest in the file,
                // and another process that reads past it misses nothing this batch wrote.
                var sequence = _feed.LatestSequence(transaction);
                _runsKept = _runsKept || RunsKept(transaction);
                foreach (var work in batch)
                {
                    var written = work is UploadWork upload
                        ? Store(upload, sequence + 1, changes)
                        : Moderate((ModerationWork)work, sequence + 1, transaction, changes);
                    if (written) sequence++;
                }
                // The tickets past their end are forgotten as new ones come: the table keeps a day's proofs.
                if (batch.Any(w => w is UploadWork { Proof.Ticket: not null })) ForgetOldTickets();
                transaction.Commit();
                _feed.Committed(sequence);
            }
        }
        catch (Exception e)
        {
            _failures.Note("CommitFailed", LogLevel.Error,
                $"Could not commit {batch.Count} changes; none of them was stored: {e.GetType().Name}: {e.Message}");
            _banned.Clear();
            _banned.UnionWith(bansBefore);
            foreach (var work in batch) work.Fail(new BoardStoreException("the change could not be stored", e));
            return;
        }
        finally
        {
            _upsert.Transaction = null;
            _putRun.Transaction = null;
            _dropRun.Transaction = null;
            _claim.Transaction = null;
            _claimAgain.Transaction = null;
            _forgetTickets.Transaction = null;
        }

        // Committed to a file that is no longer at the path is as good as lost: no one answered OK for it.
        if (FileWasLost())
        {
            Refuse(batch, FileLostReason);
            return;
        }
        _feed.Apply(changes);
        foreach (var work in batch) work.Succeed();
    }

    // True when the upload wrote the given number into the file.
    private bool Store(UploadWork upload, long sequence, Dictionary<(string, string), BoardEntry?> changes)
    {
        if (_banned.Contains((upload.Board, upload.Name)))
        {
            upload.Outcome = UploadOutcome.Banned;
            return false;
        }
        if (upload.Proof?.Ticket is { } ticket)
        {
            SqliteCommand claim;
            if (ticket.Before is { } before)
            {
                claim = _claimAgain;
                claim.Parameters[0].Value = ticket.Text;
                claim.Parameters[1].Value = upload.Name;
                claim.Parameters[2].Value = upload.Score;
                claim.Parameters[3].Value = before;
            }
            else
            {
                claim = _claim;
                claim.Parameters[0].Value = ticket.Text;
                claim.Parameters[1].Value = ticket.ExpiresAtMs;
                claim.Parameters[2].Value = upload.Name;
                claim.Parameters[3].Value = upload.Score;
            }
            if (claim.ExecuteNonQuery() == 0)
            {
                upload.Outcome = UploadOutcome.TicketUsed;
                return false;
            }
        }
        var entry = new BoardEntry(upload.Name, upload.Score, upload.Reached, sequence, upload.Proof is not null, upload.Proof?.Continues ?? 0);
        _upsert.Parameters[0].Value = upload.Board;
        _upsert.Parameters[1].Value = entry.Name;
        _upsert.Parameters[2].Value = entry.Score;
        _upsert.Parameters[3].Value = entry.Reached.ToUnixTimeMilliseconds();
        _upsert.Parameters[4].Value = entry.Sequence;
        _upsert.Parameters[5].Value = entry.Proven ? 1 : 0;
        _upsert.Parameters[6].Value = entry.Continues;
        if (_upsert.ExecuteNonQuery() == 0) return false;
        // The entry's run goes with it: the proof's kept, or the one of a score now beaten dropped.
        if (upload.Proof is not null || _runsKept)
        {
            var run = upload.Proof is null ? _dropRun : _putRun;
            run.Parameters[0].Value = upload.Board;
            run.Parameters[1].Value = upload.Name;
            if (upload.Proof is { } proof) run.Parameters[2].Value = proof.Recording;
            run.ExecuteNonQuery();
            _runsKept = true;
        }
        changes[(upload.Board, upload.Name)] = entry;
        return true;
    }

    // A board without proofs pays nothing for them: its uploads look for no run to drop. Another process may have
    // kept one since, so the file is asked at each batch until it has one.
    private bool RunsKept(SqliteTransaction transaction) =>
        Convert.ToInt64(SqliteSchema.Scalar(_connection, "SELECT EXISTS (SELECT 1 FROM runs)", transaction), CultureInfo.InvariantCulture) != 0;

    private void ForgetOldTickets()
    {
        _forgetTickets.Parameters[0].Value = (_clock.GetUtcNow() - UsedTicket.KeptPastItsEnd).ToUnixTimeMilliseconds();
        _forgetTickets.ExecuteNonQuery();
    }

    // True when the change wrote the given number into the file (for a removal it tells the others of).
    private bool Moderate(ModerationWork work, long sequence, SqliteTransaction transaction, Dictionary<(string, string), BoardEntry?> changes)
    {
        if (work.Kind is Moderation.Ban or Moderation.Unban)
        {
            var ban = work.Kind == Moderation.Ban;
            Run(transaction, ban ? "INSERT OR IGNORE INTO bans (board, name) VALUES ($board, $name)" : "DELETE FROM bans WHERE board = $board AND name = $name",
                work.Board, work.Name);
            if (ban) _banned.Add((work.Board, work.Name));
            else _banned.Remove((work.Board, work.Name));
            if (!ban) return false;
        }
        work.Removed = Run(transaction, "DELETE FROM entries WHERE board = $board AND name = $name", work.Board, work.Name) > 0;
        if (!work.Removed) return false;
        Run(transaction, "DELETE FROM runs WHERE board = $board AND name = $name", work.Board, work.Name);
        // The removal's number tells the other processes on this file to take the entry off too.
        Run(transaction, "INSERT INTO removals (seq, board, name) VALUES ($seq, $board, $name)", work.Board, work.Name, sequence);
        changes[(work.Board, work.Name)] = null;
        return true;
    }

    private int Run(SqliteTransaction transaction, string sql, string board, string name, long? sequence = null)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$board", board);
        command.Parameters.AddWithValue("$name", name);
        if (sequence is { } seq) command.Parameters.AddWithValue("$seq", seq);
        return command.ExecuteNonQuery();
    }

    // Says so once, the first time the file at the path is found not to be this store's.
    private bool FileWasLost()
    {
        if (_fileLost) return true;
        if (!DatabaseFileCheck.HasMoved(_connection)) return false;
        _fileLost = true;
        LogFileLost(_logger, _path);
        return true;
    }

    private static bool IsDiskFull(SqliteException e) => e.SqliteErrorCode == 13 || e.SqliteExtendedErrorCode == 13;

    // A full disk shows as "database or disk is full" (13) when a page cannot be added, and as "disk I/O error"
    // (10) when the log or its shared-memory index cannot be made or grown.
    private static bool CannotPrepare(SqliteException e) => IsDiskFull(e) || e.SqliteErrorCode == 10;

    [LoggerMessage(Level = LogLevel.Error, Message = "The disk is full: the database is open for reading only; uploads are refused until the service is restarted with room on the disk")]
    private static partial void LogOpenedReadOnly(ILogger logger);

    [LoggerMessage(Level = LogLevel.Error, Message = "The database cannot be prepared for writing, the disk may be full ({Reason}): it is open for reading only; uploads are refused until the service is restarted with room on the disk")]
    private static partial void LogOpenedReadOnlyAfterIoError(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Made a new, empty database at {Path}")]
    private static partial void LogCreated(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "The database file {Path} was removed or replaced while the service ran: uploads are refused until the service is restarted")]
    private static partial void LogFileLost(ILogger logger, string path);
}

/// <summary>A store failed to keep a change; the caller answers with a server error.</summary>
internal sealed class BoardStoreException(string message, Exception? inner = null) : Exception(message, inner);
