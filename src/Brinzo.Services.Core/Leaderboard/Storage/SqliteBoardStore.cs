using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Boards in one SQLite file (WAL, full sync). Uploads and moderation go through a single writer thread that
/// commits everything pending in one transaction and only then completes each caller's task (group commit),
/// so an answered upload is on disk while the file pays one sync per batch, not one per upload. Boards are
/// served from memory. Every change written, from this process or another, takes the number after the
/// highest committed one (entries keep theirs in <c>seq</c>, removals in the <c>removals</c> table); a change
/// that writes nothing takes none. So when PRAGMA data_version says another process wrote the file, reading
/// what is newer than the highest number seen brings the boards up to date without reading them whole.
/// The file is checked at every commit and poll to be the one opened: once it is removed or replaced, the
/// store refuses changes rather than answer them from a file nobody will open again.
/// </summary>
internal sealed partial class SqliteBoardStore : IBoardStore
{
    private static readonly TimeSpan ForeignWritePoll = TimeSpan.FromSeconds(1);

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly Dictionary<string, BoardOrder> _boards;
    private readonly HashSet<(string Board, string Name)> _banned = [];
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly Thread _writer;
    private readonly bool _readOnly;
    private readonly string _path;
    private WalCheckpointer? _checkpointer;
    private ITimer? _poll;

    private readonly object _queueGate = new();
    private List<PendingWork> _queue = [];
    private bool _closing;
    private bool _pollDue;

    // Set once the file at the path is no longer the one this store writes to.
    private bool _fileLost;

    private long _dataVersion;
    private long _lastSequence;

    private SqliteBoardStore(SqliteConnection connection, string path, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger, bool readOnly)
    {
        _connection = connection;
        _path = path;
        _clock = clock;
        _logger = logger;
        _readOnly = readOnly;
        _boards = boardCodes.Distinct(StringComparer.Ordinal).ToDictionary(b => b, _ => new BoardOrder(), StringComparer.Ordinal);
        _upsert = connection.CreateCommand();
        // The WHERE keeps the higher score and, on a tie, the time it was first reached.
        _upsert.CommandText = """
            INSERT INTO entries (board, name, score, reached, seq) VALUES ($board, $name, $score, $reached, $seq)
            ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, reached = excluded.reached, seq = excluded.seq
            WHERE excluded.score > entries.score
            """;
        _upsert.Parameters.Add("$board", SqliteType.Text);
        _upsert.Parameters.Add("$name", SqliteType.Text);
        _upsert.Parameters.Add("$score", SqliteType.Integer);
        _upsert.Parameters.Add("$reached", SqliteType.Integer);
        _upsert.Parameters.Add("$seq", SqliteType.Integer);
        _writer = new Thread(RunWriter) { IsBackground = true, Name = "leaderboard writer" };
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
            if (IsDiskFull(e)) LogOpenedReadOnly(logger, e);
            else LogOpenedReadOnlyAfterIoError(logger, e.Message.TrimEnd('.'), e);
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
        SqliteBoardStore? store = null;
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000");
            opened?.Invoke(connection);
            if (!readOnly) Prepare(connection, path);
            else StandInForMissingTables(connection);
            store = new SqliteBoardStore(connection, path, boardCodes, clock, logger, readOnly);
            store.ReloadAll();
            if (!readOnly) store._checkpointer = new WalCheckpointer(path, clock, logger);
            store._poll = clock.CreateTimer(_ => store.PollSoon(), null, ForeignWritePoll, ForeignWritePoll);
            store._writer.Start();
            return store;
        }
        catch
        {
            store?._poll?.Dispose();
            connection.Dispose();
            throw;
        }
    }

    private static void Prepare(SqliteConnection connection, string path)
    {
        var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
        if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"the database {path} cannot use WAL mode (journal mode is {mode})");
        Execute(connection, "PRAGMA synchronous = FULL");
        // The checkpointer does it, off the path of the uploads.
        Execute(connection, "PRAGMA wal_autocheckpoint = 0");
        // A log that grew while a reader held an old snapshot is cut back when it next starts over.
        Execute(connection, $"PRAGMA journal_size_limit = {WalCheckpointer.KeptLogBytes}");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS entries (
                board   TEXT    NOT NULL,
                name    TEXT    NOT NULL,
                score   INTEGER NOT NULL,
                reached INTEGER NOT NULL,
                seq     INTEGER NOT NULL,
                PRIMARY KEY (board, name)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS entries_seq ON entries (seq);
            CREATE TABLE IF NOT EXISTS removals (
                seq   INTEGER PRIMARY KEY,
                board TEXT    NOT NULL,
                name  TEXT    NOT NULL
            );
            CREATE TABLE IF NOT EXISTS bans (
                board TEXT NOT NULL,
                name  TEXT NOT NULL,
                PRIMARY KEY (board, name)
            ) WITHOUT ROWID;
            """);
    }

    // A file from before removals and bans, opened read-only, reads as one with none of them.
    private static void StandInForMissingTables(SqliteConnection connection)
    {
        foreach (var (table, columns) in new[] { ("removals", "seq INTEGER PRIMARY KEY, board TEXT, name TEXT"), ("bans", "board TEXT, name TEXT") })
            if (Convert.ToInt64(Scalar(connection, $"SELECT count(*) FROM main.sqlite_master WHERE type = 'table' AND name = '{table}'")) == 0)
                Execute(connection, $"CREATE TEMP TABLE {table} ({columns})");
    }

    public Task<UploadOutcome> SubmitAsync(string board, string name, int score)
    {
        var upload = new PendingUpload(Known(board), name, score, _clock.GetUtcNow());
        Enqueue(upload);
        return upload.Done.Task;
    }

    public Task<bool> RemoveAsync(string board, string name)
    {
        var removal = new PendingModeration(Known(board), name, Ban: null);
        Enqueue(removal);
        return removal.Done.Task;
    }

    public Task SetBannedAsync(string board, string name, bool banned)
    {
        var change = new PendingModeration(Known(board), name, banned);
        Enqueue(change);
        return change.Done.Task;
    }

    public int EntryCount(string board) => _boards[board].Current.Count;

    public Task<StoreTrouble?> CheckAsync(CancellationToken ct)
    {
        StoreTrouble? trouble = null;
        if (_fileLost) trouble = new StoreTrouble(FileLostReason, Reads: true);
        else if (_readOnly) trouble = new StoreTrouble("the database is open for reading only", Reads: true);
        return Task.FromResult(trouble);
    }

    public ValueTask<ReadOnlyMemory<BoardEntry>> TopAsync(string board, int start, int count, CancellationToken ct) =>
        ValueTask.FromResult(_boards[board].Current.Range(start, count));

    public ValueTask<RankedEntry?> GetAsync(string board, string name, CancellationToken ct) =>
        ValueTask.FromResult(_boards[board].Current.Find(name));

    public ValueTask DisposeAsync()
    {
        lock (_queueGate)
        {
            if (_closing) return ValueTask.CompletedTask;
            _closing = true;
            Monitor.Pulse(_queueGate);
        }
        _poll?.Dispose();
        // The writer commits what is still queued before it ends.
        _writer.Join();
        _checkpointer?.Dispose();
        _upsert.Dispose();
        _connection.Dispose();
        return ValueTask.CompletedTask;
    }

    private string Known(string board) =>
        _boards.ContainsKey(board) ? board : throw new ArgumentException("unknown board", nameof(board));

    private void Enqueue(PendingWork work)
    {
        lock (_queueGate)
        {
            ObjectDisposedException.ThrowIf(_closing, this);
            _queue.Add(work);
            if (_queue.Count == 1) Monitor.Pulse(_queueGate);
        }
    }

    // Called by the poll timer: the writer checks the file and reads what others wrote when it is next free.
    private void PollSoon()
    {
        lock (_queueGate)
        {
            _pollDue = true;
            Monitor.Pulse(_queueGate);
        }
    }

    private void RunWriter()
    {
        var batch = new List<PendingWork>();
        while (true)
        {
            bool poll, stop = false;
            lock (_queueGate)
            {
                while (_queue.Count == 0 && !_closing && !_pollDue) Monitor.Wait(_queueGate);
                poll = _pollDue;
                _pollDue = false;
                if (_queue.Count > 0) (_queue, batch) = (batch, _queue);
                else stop = _closing;
            }
            if (stop) return;
            if (poll && batch.Count == 0) Poll();
            if (batch.Count == 0) continue;
            if (_readOnly) Refuse(batch, "the database is open for reading only");
            else if (_fileLost) Refuse(batch, FileLostReason);
            else Commit(batch);
            batch.Clear();
        }
    }

    private const string FileLostReason = "the database file was removed or replaced";

    private static void Refuse(List<PendingWork> batch, string reason)
    {
        foreach (var work in batch) work.Fail(new BoardStoreException(reason, null));
    }

    private void Commit(List<PendingWork> batch)
    {
        // What each touched name ends up as: its new entry, or null for taken off.
        var changes = new Dictionary<(string Board, string Name), BoardEntry?>();
        var bansBefore = _banned.ToList();
        try
        {
            using (var transaction = _connection.BeginTransaction())
            {
                _upsert.Transaction = transaction;
                if (CurrentDataVersion(transaction) != _dataVersion) CatchUp(transaction);
                // Numbers go only to what is written, so that the highest one here is the highest in the file,
                // and another process that reads past it misses nothing this batch wrote.
                var sequence = LatestSequence(transaction);
                foreach (var work in batch)
                {
                    var written = work is PendingUpload upload
                        ? Store(upload, sequence + 1, changes)
                        : Moderate((PendingModeration)work, sequence + 1, transaction, changes);
                    if (written) sequence++;
                }
                transaction.Commit();
                _lastSequence = sequence;
            }
        }
        catch (Exception e)
        {
            LogCommitFailed(_logger, batch.Count, e);
            _banned.Clear();
            _banned.UnionWith(bansBefore);
            foreach (var work in batch) work.Fail(new BoardStoreException("the change could not be stored", e));
            return;
        }
        finally
        {
            _upsert.Transaction = null;
        }

        // Committed to a file that is no longer at the path is as good as lost: no one answered OK for it.
        if (FileWasLost())
        {
            Refuse(batch, FileLostReason);
            return;
        }
        Apply(changes);
        foreach (var work in batch) work.Succeed();
    }

    // True when the upload wrote the given number into the file.
    private bool Store(PendingUpload upload, long sequence, Dictionary<(string, string), BoardEntry?> changes)
    {
        if (_banned.Contains((upload.Board, upload.Name)))
        {
            upload.Outcome = UploadOutcome.Banned;
            return false;
        }
        var entry = new BoardEntry(upload.Name, upload.Score, upload.At, sequence);
        _upsert.Parameters[0].Value = upload.Board;
        _upsert.Parameters[1].Value = entry.Name;
        _upsert.Parameters[2].Value = entry.Score;
        _upsert.Parameters[3].Value = entry.Reached.ToUnixTimeMilliseconds();
        _upsert.Parameters[4].Value = entry.Sequence;
        if (_upsert.ExecuteNonQuery() == 0) return false;
        changes[(upload.Board, upload.Name)] = entry;
        return true;
    }

    // True when the change wrote the given number into the file (for a removal it tells the others of).
    private bool Moderate(PendingModeration work, long sequence, SqliteTransaction transaction, Dictionary<(string, string), BoardEntry?> changes)
    {
        if (work.Ban is { } ban)
        {
            Run(transaction, ban ? "INSERT OR IGNORE INTO bans (board, name) VALUES ($board, $name)" : "DELETE FROM bans WHERE board = $board AND name = $name",
                work.Board, work.Name);
            if (ban) _banned.Add((work.Board, work.Name));
            else _banned.Remove((work.Board, work.Name));
            if (!ban) return false;
        }
        work.Removed = Run(transaction, "DELETE FROM entries WHERE board = $board AND name = $name", work.Board, work.Name) > 0;
        if (!work.Removed) return false;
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

    private void Apply(Dictionary<(string Board, string Name), BoardEntry?> changes)
    {
        foreach (var board in changes.GroupBy(c => c.Key.Board))
        {
            var order = _boards[board.Key];
            order.Remove(board.Where(c => c.Value is null).Select(c => c.Key.Name).ToList());
            order.Put(board.Where(c => c.Value is not null).Select(c => c.Value!).ToList());
        }
    }

    private void Poll()
    {
        // What another process writes to a file that is gone from its path is lost too: nothing to read.
        if (!_readOnly && FileWasLost()) return;
        CatchUpIfChangedElsewhere();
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

    private void CatchUpIfChangedElsewhere()
    {
        try
        {
            using var transaction = _connection.BeginTransaction(deferred: true);
            if (CurrentDataVersion(transaction) != _dataVersion) CatchUp(transaction);
            transaction.Commit();
        }
        catch (Exception e)
        {
            // The writer must live on: the next batch or poll tries again.
            LogReloadFailed(_logger, e);
        }
    }

    // Reads what other processes changed since the last number seen: removals first, so that a name
    // removed and then uploaded again ends up on the board.
    private void CatchUp(SqliteTransaction transaction)
    {
        var changes = new Dictionary<(string Board, string Name), BoardEntry?>();
        ForEachRow(transaction, "SELECT board, name FROM removals WHERE seq > $last", row =>
        {
            if (_boards.ContainsKey(row.GetString(0))) changes[(row.GetString(0), row.GetString(1))] = null;
        });
        ForEachRow(transaction, "SELECT board, name, score, reached, seq FROM entries WHERE seq > $last", row =>
        {
            if (_boards.ContainsKey(row.GetString(0))) changes[(row.GetString(0), row.GetString(1))] = ReadEntry(row, 1);
        });
        LoadBans(transaction);
        Apply(changes);
        _lastSequence = LatestSequence(transaction);
        _dataVersion = CurrentDataVersion(transaction);
    }

    private void ReloadAll()
    {
        using var transaction = _connection.BeginTransaction(deferred: true);
        foreach (var (code, order) in _boards)
        {
            var entries = new List<BoardEntry>();
            ForEachRow(transaction, "SELECT name, score, reached, seq FROM entries WHERE board = $board", row => entries.Add(ReadEntry(row, 0)), code);
            order.Reset(entries);
        }
        LoadBans(transaction);
        _lastSequence = LatestSequence(transaction);
        _dataVersion = CurrentDataVersion(transaction);
        transaction.Commit();
    }

    private void LoadBans(SqliteTransaction transaction)
    {
        _banned.Clear();
        ForEachRow(transaction, "SELECT board, name FROM bans", row => _banned.Add((row.GetString(0), row.GetString(1))));
    }

    private void ForEachRow(SqliteTransaction transaction, string sql, Action<SqliteDataReader> row, string? board = null)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        if (board is not null) command.Parameters.AddWithValue("$board", board);
        if (sql.Contains("$last", StringComparison.Ordinal)) command.Parameters.AddWithValue("$last", _lastSequence);
        using var reader = command.ExecuteReader();
        while (reader.Read()) row(reader);
    }

    private static BoardEntry ReadEntry(SqliteDataReader reader, int first) =>
        new(reader.GetString(first), reader.GetInt32(first + 1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(first + 2)), reader.GetInt64(first + 3));

    // The highest number given to any change so far.
    private long LatestSequence(SqliteTransaction transaction) => Convert.ToInt64(Scalar(_connection,
        "SELECT max(coalesce((SELECT max(seq) FROM entries), 0), coalesce((SELECT max(seq) FROM removals), 0))", transaction));

    // Changes when another connection commits to the file; our own commits leave it as it is.
    private long CurrentDataVersion(SqliteTransaction transaction) =>
        Convert.ToInt64(Scalar(_connection, "PRAGMA data_version", transaction));

    private static bool IsDiskFull(SqliteException e) => e.SqliteErrorCode == 13 || e.SqliteExtendedErrorCode == 13;

    // A full disk shows as "database or disk is full" (13) when a page cannot be added, and as "disk I/O error"
    // (10) when the log or its shared-memory index cannot be made or grown.
    private static bool CannotPrepare(SqliteException e) => IsDiskFull(e) || e.SqliteErrorCode == 10;

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private abstract class PendingWork
    {
        public abstract void Succeed();
        public abstract void Fail(Exception error);
    }

    private sealed class PendingUpload(string board, string name, int score, DateTimeOffset at) : PendingWork
    {
        public string Board { get; } = board;
        public string Name { get; } = name;
        public int Score { get; } = score;
        public DateTimeOffset At { get; } = at;
        public UploadOutcome Outcome { get; set; } = UploadOutcome.Taken;
        public TaskCompletionSource<UploadOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Succeed() => Done.TrySetResult(Outcome);
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    // Ban null: remove the entry; true: ban the name (and remove its entry); false: lift its ban.
    private sealed class PendingModeration(string board, string name, bool? Ban) : PendingWork
    {
        public string Board { get; } = board;
        public string Name { get; } = name;
        public bool? Ban { get; } = Ban;
        public bool Removed { get; set; }
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Succeed() => Done.TrySetResult(Removed);
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Could not commit {Count} changes; none of them was stored")]
    private static partial void LogCommitFailed(ILogger logger, int count, Exception error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not read what another process wrote to the database")]
    private static partial void LogReloadFailed(ILogger logger, Exception error);

    [LoggerMessage(Level = LogLevel.Error, Message = "The disk is full: the database is open for reading only; uploads are refused until the service is restarted with room on the disk")]
    private static partial void LogOpenedReadOnly(ILogger logger, Exception error);

    [LoggerMessage(Level = LogLevel.Error, Message = "The database cannot be prepared for writing, the disk may be full ({Reason}): it is open for reading only; uploads are refused until the service is restarted with room on the disk")]
    private static partial void LogOpenedReadOnlyAfterIoError(ILogger logger, string reason, Exception error);

    [LoggerMessage(Level = LogLevel.Information, Message = "Made a new, empty database at {Path}")]
    private static partial void LogCreated(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "The database file {Path} was removed or replaced while the service ran: uploads are refused until the service is restarted")]
    private static partial void LogFileLost(ILogger logger, string path);
}

/// <summary>A store failed to keep a change; the caller answers with a server error.</summary>
internal sealed class BoardStoreException(string message, Exception? inner = null) : Exception(message, inner);
