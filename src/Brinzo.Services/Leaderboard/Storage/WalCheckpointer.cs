using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file from a connection and a thread of its own, a few
/// times a second. Left to SQLite, the checkpoint would run inside whichever commit crossed the log's size
/// limit, and every upload waiting on that commit would wait for the copy and its sync too.
/// </summary>
internal sealed partial class WalCheckpointer : IDisposable
{
    private static readonly TimeSpan Every = TimeSpan.FromMilliseconds(250);

    private readonly SqliteConnection _connection;
    private readonly ILogger _logger;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private bool _failing;

    public WalCheckpointer(string path, ILogger logger)
    {
        _logger = logger;
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        _connection.Open();
        using (var wait = _connection.CreateCommand())
        {
            wait.CommandText = "PRAGMA busy_timeout = 5000";
            wait.ExecuteNonQuery();
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "leaderboard checkpoints" };
        _thread.Start();
    }

    private void Run()
    {
        using var checkpoint = _connection.CreateCommand();
        // Passive: it copies what no reader still needs and never makes the writer wait.
        checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        while (!_stop.Wait(Every))
        {
            try
            {
                checkpoint.ExecuteNonQuery();
                _failing = false;
            }
            catch (SqliteException e)
            {
                // Said once per run of failures (a full disk, say); the next round tries again.
                if (!_failing) LogCheckpointFailed(_logger, e);
                _failing = true;
            }
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _connection.Dispose();
        _stop.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not copy the write-ahead log into the database; trying again")]
    private static partial void LogCheckpointFailed(ILogger logger, Exception error);
}
