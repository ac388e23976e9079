using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file from a connection of its own, a few times a second.
/// Left to SQLite, the checkpoint would run inside whichever commit crossed the log's size limit, and every
/// upload waiting on that commit would wait for the copy and its sync too. A reader that holds an old snapshot
/// (an open transaction of another program on the file) keeps the log from being copied past that snapshot, so
/// the log grows while it lasts; it is said once, and once the reader lets go the grown log is cut back.
/// </summary>
internal sealed partial class WalCheckpointer : IDisposable
{
    /// <summary>A log larger than this is truncated once all of it is in the database.</summary>
    public const long KeptLogBytes = 4 * 1024 * 1024;

    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(250);

    /// <summary>How long the log may stay only partly copied before the log says why it grows.</summary>
    public static readonly TimeSpan HeldTooLong = TimeSpan.FromSeconds(10);

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _passive;
    private readonly SqliteCommand _truncate;
    private readonly string _logPath;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly RefusalLog _failures;
    private readonly ITimer _timer;
    private readonly Lock _round = new();
    private bool _disposed;
    private DateTimeOffset? _heldSince;
    private bool _saidHeld;

    /// <param name="failures">Where a failed round is said, a line a minute at most (a full disk fails every round).</param>
    public WalCheckpointer(string path, TimeProvider clock, ILogger logger, RefusalLog failures)
    {
        _clock = clock;
        _logger = logger;
        _failures = failures;
        _logPath = path + "-wal";
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        _connection.Open();
        // No waiting: a passive checkpoint never waits anyway, and a truncating one that finds the writer or a
        // reader busy gives up at once rather than hold up the uploads; the next round tries again.
        using (var wait = _connection.CreateCommand())
        {
            wait.CommandText = "PRAGMA busy_timeout = 0";
            wait.ExecuteNonQuery();
        }
        _passive = _connection.CreateCommand();
        _passive.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        _truncate = _connection.CreateCommand();
        _truncate.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        _timer = clock.CreateTimer(_ => Round(), null, Every, Timeout.InfiniteTimeSpan);
    }

    private void Round()
    {
        lock (_round)
        {
            if (_disposed) return;
            try
            {
                Checkpoint();
            }
            catch (SqliteException e)
            {
                // The next round tries again.
                _failures.Note("CheckpointFailed", LogLevel.Warning,
                    $"Could not copy the write-ahead log into the database; trying again: {e.GetType().Name}: {e.Message}");
            }
            // One round at a time, each a while after the last one ended.
            _timer.Change(Every, Timeout.InfiniteTimeSpan);
        }
    }

    private void Checkpoint()
    {
        var (framesInLog, framesCopied, busy) = Run(_passive);
        // Another connection's checkpoint (another process on the file) is running: it tells nothing.
        if (busy || framesInLog < 0) return;
        if (framesCopied < framesInLog)
        {
            var now = _clock.GetUtcNow();
            _heldSince ??= now;
            if (!_saidHeld && now - _heldSince >= HeldTooLong)
            {
                LogHeld(_logger, (int)(now - _heldSince.Value).TotalSeconds, Megabytes(LogBytes()));
                _saidHeld = true;
            }
            return;
        }
        _heldSince = null;
        var bytes = LogBytes();
        if (bytes > KeptLogBytes)
        {
            // All of it is in the database: start the log over at no length, unless someone is in it right now.
            if (Run(_truncate).Busy) return;
#pragma warning disable CA1873 // one line after a held reader let go, rare and cheap to word
            if (_saidHeld) LogCutBack(_logger, Megabytes(bytes));
#pragma warning restore CA1873
        }
        _saidHeld = false;
    }

    private static (long InLog, long Copied, bool Busy) Run(SqliteCommand checkpoint)
    {
        using var result = checkpoint.ExecuteReader();
        result.Read();
        return (result.GetInt64(1), result.GetInt64(2), result.GetInt64(0) != 0);
    }

    private long LogBytes()
    {
        try
        {
            var log = new FileInfo(_logPath);
            return log.Exists ? log.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        lock (_round)
        {
            if (_disposed) return;
            _disposed = true;
            _timer.Dispose();
            _passive.Dispose();
            _truncate.Dispose();
            _connection.Dispose();
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "For {Seconds} s a reader of the database has held an old snapshot, so the write-ahead log cannot be copied back into it: the log is {Megabytes} MB and grows until that reader ends its transaction")]
    private static partial void LogHeld(ILogger logger, int seconds, string megabytes);

    [LoggerMessage(Level = LogLevel.Information, Message = "The reader let go: the write-ahead log ({Megabytes} MB) is copied into the database and cut back")]
    private static partial void LogCutBack(ILogger logger, string megabytes);
}
