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

    // The upload and its notice in one statement: the notice goes out with the commit, or not at all.
    private const string Upsert = """
        WITH stored AS (
            INSERT INTO brinzo_entries AS e (board, name, score, reached, seq)
            VALUES ($1, $2, $3, $4, nextval('brinzo_entry_seq'))
            ON CONFLICT (board, name) DO UPDATE SET score = excluded.score, reached = excluded.reached, seq = excluded.seq
            WHERE excluded.score > e.score
            RETURNING board, name, score, reached, seq)
        SELECT seq, pg_notify('brinzo_board', board || '|' || score || '|' || reached || '|' || seq || '|' || name) FROM stored
        """;

    private readonly NpgsqlDataSource _source;
    private readonly Dictionary<string, BoardOrder> _boards;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _applying = new();
    private readonly TaskCompletionSource _firstLoad = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _listener = Task.CompletedTask;

    // Null while the boards are current; otherwise why they are not served.
    private volatile string? _outOfService = "the board is loading";
    private int _disposed;

    private PostgresBoardStore(NpgsqlDataSource source, IEnumerable<string> boardCodes, TimeProvider clock, ILogger logger)
    {
        _source = source;
        _clock = clock;
        _logger = logger;
        _boards = boardCodes.Distinct(StringComparer.Ordinal).ToDictionary(b => b, _ => new BoardOrder(), StringComparer.Ordinal);
    }

    /// <summary>Why the store is not serving, or null when it is.</summary>
    public string? OutOfService => _outOfService;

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
        catch
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public async Task SubmitAsync(string board, string name, int score)
    {
        if (!_boards.TryGetValue(board, out var order)) throw new ArgumentException("unknown board", nameof(board));
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        if (_outOfService is { } reason) throw new BoardStoreException(reason);

        long? sequence = null;
        var reached = _clock.GetUtcNow();
        try
        {
            await using var command = _source.CreateCommand(Upsert);
            command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = board, NpgsqlDbType = NpgsqlDbType.Text });
            command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name, NpgsqlDbType = NpgsqlDbType.Text });
            command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = score, NpgsqlDbType = NpgsqlDbType.Integer });
            command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = reached.ToUnixTimeMilliseconds(), NpgsqlDbType = NpgsqlDbType.Bigint });
            // Not tied to the request: a client that hangs up does not take back a score it sent.
            await using var reader = await command.ExecuteReaderAsync(CancellationToken.None);
            if (await reader.ReadAsync(CancellationToken.None)) sequence = reader.GetInt64(0);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            throw new BoardStoreException("the score could not be stored", e);
        }

        // Committed: this instance's order shows it at once; the notice brings it to the others.
        if (sequence is { } seq)
            Apply(order, new BoardEntry(name, score, DateTimeOffset.FromUnixTimeMilliseconds(reached.ToUnixTimeMilliseconds()), seq));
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

    // Puts an entry unless the order already holds the same or a later one of that name: an instance sees its
    // own writes twice (from the statement and from the notice) and may see notices after a reload.
    private void Apply(BoardOrder order, BoardEntry entry)
    {
        lock (_applying)
        {
            if (order.Current.Find(entry.Name) is { } held && held.Entry.Sequence >= entry.Sequence) return;
            order.Put([entry]);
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
                connection.Notification += (_, notice) => OnNotice(notice.Payload);
                await Execute(connection, null, "LISTEN " + Channel);
                // Listening before loading: a write committed meanwhile arrives as a notice and is put once.
                await ReloadAsync(connection, stop);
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

    private async Task ReloadAsync(NpgsqlConnection connection, CancellationToken stop)
    {
        await using var select = new NpgsqlCommand("SELECT name, score, reached, seq FROM brinzo_entries WHERE board = $1", connection);
        var board = new NpgsqlParameter<string> { NpgsqlDbType = NpgsqlDbType.Text };
        select.Parameters.Add(board);
        foreach (var (code, order) in _boards)
        {
            board.TypedValue = code;
            var entries = new List<BoardEntry>();
            await using (var reader = await select.ExecuteReaderAsync(stop))
            {
                while (await reader.ReadAsync(stop))
                    entries.Add(new BoardEntry(reader.GetString(0), reader.GetInt32(1),
                        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), reader.GetInt64(3)));
            }
            lock (_applying) order.Reset(entries);
        }
    }

    // A notice is "board|score|reached|seq|name"; the name comes last, so whatever it holds it is read whole.
    private void OnNotice(string payload)
    {
        var parts = payload.Split('|', 5);
        if (parts.Length == 5 && _boards.TryGetValue(parts[0], out var order)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)
            && long.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var reached)
            && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
        {
            Apply(order, new BoardEntry(parts[4], score, DateTimeOffset.FromUnixTimeMilliseconds(reached), seq));
        }
        else if (parts.Length != 5 || !_boards.ContainsKey(parts[0]))
        {
            // Another board's notice (an instance serving other boards on the same database): not ours.
        }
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
