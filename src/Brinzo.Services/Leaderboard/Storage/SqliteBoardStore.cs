/*
 * Keeps leaderboard scores durable in SQLite and answers rankings from memory. Open prepares the
 * file, fills a BoardOrder for each board and only then starts the writer thread. SubmitAsync puts
 * an upload in a queue under queueGate and returns its task; the writer takes the queue over, and
 * Commit writes it, updates the BoardOrder objects and then completes the tasks. TopAsync and
 * GetAsync touch neither the connection nor the queue. Once Open has returned, the connection, the
 * upsert command and dataVersion belong to the writer thread until DisposeAsync has joined it, so
 * they need no lock.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Boards in one SQLite file (WAL, full sync). Uploads go through a single writer thread that commits
/// everything pending in one transaction and only then completes each caller's task (group commit), so
/// an answered upload is on disk while the file pays one sync per batch, not one per upload. Boards are
/// served from memory; another process writing the same file is noticed through PRAGMA data_version.
/// </summary>
internal sealed partial class SqliteBoardStore : IBoardStore
{
    /// <summary>
    /// How long the writer waits for an upload before it looks for foreign writes. Commit makes the
    /// same check itself, so a busy store does not depend on this poll.
    /// </summary>
    private static readonly TimeSpan ForeignWritePoll = TimeSpan.FromSeconds(1);

    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    /// <summary>
    /// The set of keys is fixed in the constructor, so callers' threads look boards up without a
    /// lock; only the BoardOrder values change.
    /// </summary>
    private readonly Dictionary<string, BoardOrder> boards;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly Thread writer;

    private readonly object queueGate = new();
    /// <summary>
    /// Guarded by queueGate, as closing is. Not readonly, because the writer swaps it for its own
    /// emptied list instead of copying it.
    /// </summary>
    private List<PendingUpload> queue = [];
    private bool closing;

    /// <summary>
    /// The data_version that the boards in memory correspond to; a different number from the file
    /// means they must be loaded again.
    /// </summary>
    private long dataVersion;

    private SqliteBoardStore(SqliteConnection connection, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger)
    {
        this.connection = connection;
        this.clock = clock;
        this.logger = logger;
        // Distinct matters: ToDictionary would throw on a board code given twice.
        boards = boardCodes.Distinct(StringComparer.Ordinal).ToDictionary(b => b, _ => new BoardOrder(), StringComparer.Ordinal);
        upsert = connection.CreateCommand();
        // The WHERE keeps the higher score and, on a tie, the time it was first reached.
        upsert.CommandText = """
            INSERT INTO entries (board, name, score, reached, seq) VALUES ($board, $name, $score, $reached, $seq)
            ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, reached = excluded.reached, seq = excluded.seq
            WHERE excluded.score > entries.score
            """;
        // Commit sets these parameters by index, 0 to 4, so their order here must stay as it is.
        upsert.Parameters.Add("$board", SqliteType.Text);
        upsert.Parameters.Add("$name", SqliteType.Text);
        upsert.Parameters.Add("$score", SqliteType.Integer);
        upsert.Parameters.Add("$reached", SqliteType.Integer);
        upsert.Parameters.Add("$seq", SqliteType.Integer);
        // Only created here. Open starts it after the first load, since two threads must not use
        // the connection at once. As a background thread it does not keep the process alive, so
        // queued uploads rely on DisposeAsync being called.
        writer = new Thread(RunWriter) { IsBackground = true, Name = "leaderboard writer" };
    }

    /// <summary>Opens (or creates) the database at <paramref name="path"/> and loads the given boards.</summary>
    public static SqliteBoardStore Open(string path, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection: a pooled one would keep the file open after the store is disposed.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000");
            var mode = Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the database {path} cannot use WAL mode (journal mode is {mode})");
            // In WAL mode FULL syncs the log at every commit; with NORMAL, a power cut could lose
            // commits whose uploads were already answered.
            Execute(connection, "PRAGMA synchronous = FULL");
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
                """);

            var store = new SqliteBoardStore(connection, boardCodes, clock, logger);
            store.ReloadAll();
            store.writer.Start();
            return store;
        }
        catch
        {
            // The caller gets no store to dispose when opening fails, so the connection must be
            // closed here.
            connection.Dispose();
            throw;
        }
    }

    public Task SubmitAsync(string board, string name, int score)
    {
        if (!boards.ContainsKey(board)) throw new ArgumentException("unknown board", nameof(board));
        // The time is that of the submission, not of the commit, so waiting in the queue does not
        // make a score look later.
        var pending = new PendingUpload(board, name, score, clock.GetUtcNow());
        lock (queueGate)
        {
            // Checked under the same lock that sets closing, so no upload can slip into the queue
            // after the store began to close. Like the unknown board above, this throws at the
            // call and not through the task.
            ObjectDisposedException.ThrowIf(closing, this);
            queue.Add(pending);
            // The writer sleeps only on an empty queue, so the first upload alone has to wake it.
            if (queue.Count == 1) Monitor.Pulse(queueGate);
        }
        return pending.Done.Task;
    }

    public ValueTask<ReadOnlyMemory<BoardEntry>> TopAsync(string board, int start, int count, CancellationToken ct) =>
        ValueTask.FromResult(boards[board].Current.Range(start, count));

    public ValueTask<RankedEntry?> GetAsync(string board, string name, CancellationToken ct) =>
        ValueTask.FromResult(boards[board].Current.Find(name));

    public ValueTask DisposeAsync()
    {
        lock (queueGate)
        {
            // A second call returns at once, without waiting for the first to finish.
            if (closing) return ValueTask.CompletedTask;
            closing = true;
            Monitor.Pulse(queueGate);
        }
        // The writer commits what is still queued before it ends.
        writer.Join();
        // Only after the Join, as the writer may be using both until it ends.
        upsert.Dispose();
        connection.Dispose();
        return ValueTask.CompletedTask;
    }

    private void RunWriter()
    {
        var batch = new List<PendingUpload>();
        while (true)
        {
            bool idle = false, stop = false;
            lock (queueGate)
            {
                while (queue.Count == 0 && !closing)
                {
                    if (!Monitor.Wait(queueGate, ForeignWritePoll))
                    {
                        idle = true;
                        break;
                    }
                }
                if (queue.Count > 0) (queue, batch) = (batch, queue);
                else stop = closing;
            }
            if (stop) return;
            if (idle)
            {
                ReloadIfChangedElsewhere();
                continue;
            }
            Commit(batch);
            // This list becomes the queue at the next swap; left full, its uploads would be
            // committed again.
            batch.Clear();
        }
    }

    private void Commit(List<PendingUpload> batch)
    {
        // Runs parallel to batch: stored[i] is the entry written for batch[i], or null if the row
        // kept its old score.
        var stored = new List<BoardEntry?>(batch.Count);
        try
        {
            // Not deferred, so the write lock is taken at the start and no other process can
            // commit between the version check, the read of the highest seq and the inserts.
            using (var transaction = connection.BeginTransaction())
            {
                upsert.Transaction = transaction;
                // Must come before the upserts: loading after them would put uncommitted rows into
                // memory, which a rollback would not take out again.
                if (CurrentDataVersion(transaction) != dataVersion) LoadAllInto(transaction);
                // With 41 as the highest seq, a batch of three gets 42, 43 and 44; an upload that
                // is not stored leaves a gap. The entries_seq index spares a scan of the table.
                var sequence = Convert.ToInt64(Scalar(connection, "SELECT coalesce(max(seq), 0) FROM entries", transaction));
                foreach (var upload in batch)
                {
                    var entry = new BoardEntry(upload.Name, upload.Score, upload.At, ++sequence);
                    upsert.Parameters[0].Value = upload.Board;
                    upsert.Parameters[1].Value = entry.Name;
                    upsert.Parameters[2].Value = entry.Score;
                    upsert.Parameters[3].Value = entry.Reached.ToUnixTimeMilliseconds();
                    upsert.Parameters[4].Value = entry.Sequence;
                    // Zero rows means the WHERE refused the update. With 500 stored, another 500
                    // gives null and 501 gives an entry. A name twice in one batch is compared
                    // with the row its earlier upload just wrote.
                    stored.Add(upsert.ExecuteNonQuery() > 0 ? entry : null);
                }
                transaction.Commit();
            }
        }
        catch (Exception e)
        {
            LogCommitFailed(logger, batch.Count, e);
            // The transaction was disposed without a commit and so rolled back: the batch fails as
            // a whole, and the boards get none of it.
            foreach (var upload in batch) upload.Done.TrySetException(new BoardStoreException("the score could not be stored", e));
            return;
        }
        finally
        {
            // The command outlives the transaction and must not keep a reference to a finished
            // one.
            upsert.Transaction = null;
        }

        // Memory changes only after the commit, so readers never see a score that could still be
        // rolled back, and before the tasks complete, so a caller can find its score once its
        // await returns.
        foreach (var group in batch.Select((upload, i) => (upload.Board, Entry: stored[i])).Where(s => s.Entry is not null).GroupBy(s => s.Board))
            boards[group.Key].Put(group.Select(s => s.Entry!).ToList());
        // Uploads that did not beat the stored score succeed too.
        foreach (var upload in batch) upload.Done.TrySetResult();
    }

    private void ReloadIfChangedElsewhere()
    {
        try
        {
            if (CurrentDataVersion() != dataVersion) ReloadAll();
        }
        catch (Exception e)
        {
            // The writer must live on: the next batch or poll tries again.
            LogReloadFailed(logger, e);
        }
    }

    private void ReloadAll()
    {
        // Deferred, since it only reads: it takes no write lock and does not hold up another
        // process's writes.
        using var transaction = connection.BeginTransaction(deferred: true);
        LoadAllInto(transaction);
        transaction.Commit();
    }

    // Loads every board from the file; the caller holds a transaction so the read is one consistent view.
    private void LoadAllInto(SqliteTransaction transaction)
    {
        using var select = connection.CreateCommand();
        select.Transaction = transaction;
        select.CommandText = "SELECT name, score, reached, seq FROM entries WHERE board = $board";
        var board = select.Parameters.Add("$board", SqliteType.Text);
        foreach (var (code, order) in boards)
        {
            board.Value = code;
            var entries = new List<BoardEntry>();
            using (var reader = select.ExecuteReader())
            {
                while (reader.Read())
                    entries.Add(new BoardEntry(reader.GetString(0), reader.GetInt32(1),
                        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), reader.GetInt64(3)));
            }
            // Also reached with an empty list, so a board whose rows were all deleted elsewhere is
            // emptied here too.
            order.Reset(entries);
        }
        // Read in the same transaction as the rows; read later, it could count a foreign commit
        // whose rows were missed. Set last, so a load that fails midway keeps the old number and
        // is repeated.
        dataVersion = CurrentDataVersion(transaction);
    }

    // Changes when another connection commits to the file; our own commits leave it as it is.
    private long CurrentDataVersion(SqliteTransaction? transaction = null) =>
        Convert.ToInt64(Scalar(connection, "PRAGMA data_version", transaction));

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses a command without the connection's open transaction, so
        // callers inside one must pass it.
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private sealed class PendingUpload(string board, string name, int score, DateTimeOffset at)
    {
        public string Board { get; } = board;
        public string Name { get; } = name;
        public int Score { get; } = score;
        public DateTimeOffset At { get; } = at;
        /// <summary>
        /// Without this option, a caller's continuation could run on the writer thread inside
        /// TrySetResult and delay the next batch.
        /// </summary>
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "Could not commit {Count} uploads; none of them was stored")]
    private static partial void LogCommitFailed(ILogger logger, int count, Exception error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not reload the boards after another process wrote the database")]
    private static partial void LogReloadFailed(ILogger logger, Exception error);
}

/// <summary>A store failed to keep a score; the caller answers with a server error.</summary>
internal sealed class BoardStoreException(string message, Exception? inner = null) : Exception(message, inner);
