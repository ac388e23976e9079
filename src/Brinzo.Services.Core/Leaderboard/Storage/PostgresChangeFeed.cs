using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Keeps an instance's boards as the database holds them: every write notifies the instances listening (in the
/// writer's transaction, so the notice goes out with the commit or not at all), and the listener puts what each
/// notice says into the boards. An instance that loses its listening connection stops serving (callers answer
/// 503), reconnects with back-off, and loads its boards afresh before it serves again, so it never answers from a
/// board that missed writes. An instance's own writes come to it twice, from its statement and from the notice;
/// each entry carries its sequence number, so that the later of the two is the one kept.
/// </summary>
internal sealed partial class PostgresChangeFeed : IAsyncDisposable
{
    public const string Channel = "brinzo_board";

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(5);
    // After this long without a notice the listening connection is checked, so a silent loss is found.
    private static readonly TimeSpan ListenCheck = TimeSpan.FromSeconds(2);

    private readonly NpgsqlDataSource _source;
    private readonly Dictionary<string, BoardOrder> _boards;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly RefusalLog _failures;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _applying = new();
    // When each removed name was removed (a sequence number); only writes after that bring it back.
    private readonly Dictionary<(BoardOrder, string), long> _removedAt = [];
    private readonly TaskCompletionSource _firstLoad = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // From LISTEN until the boards are loaded, the notices that arrive wait here, in the order they came, to be
    // applied over what the load read; null while notices are applied as they come.
    private List<string>? _heldNotices;
    private Task _listener = Task.CompletedTask;
    private volatile int _listenerProcessId;

    // Null while the boards are current; otherwise why they are not served.
    private volatile string? _outOfService = "the board is loading";

    public PostgresChangeFeed(NpgsqlDataSource source, Dictionary<string, BoardOrder> boards, TimeProvider clock, ILogger logger, RefusalLog failures)
    {
        _source = source;
        _boards = boards;
        _clock = clock;
        _logger = logger;
        _failures = failures;
    }

    /// <summary>Completes once the boards are first loaded, or fails with why they could not be.</summary>
    public Task FirstLoad => _firstLoad.Task;

    /// <summary>Null while the boards are current; otherwise why they are not served.</summary>
    public string? OutOfService => _outOfService;

    /// <summary>For the tests: runs, with the board's code, once a board's load has begun to answer, before its rows are read.</summary>
    public Func<string, Task>? WhileLoading { get; set; }

    /// <summary>For the tests: the server process of the connection this instance listens on.</summary>
    public int ListenerProcessId => _listenerProcessId;

    /// <summary>Whether a first load that fails ends the feed (the start then fails with it), rather than being tried again.</summary>
    public bool FirstLoadFailsStart { get; set; } = true;

    private bool _firstLoadFailureSaid;

    public void Start() => _listener = Task.Run(ListenAsync);

    // Puts an entry unless the order already holds the same or a later one of that name, or the name was removed
    // after it was written: an instance sees its own writes twice (from the statement and from the notice), and
    // the statement's answer can come after the notice of a removal that followed it.
    public void Put(BoardOrder order, BoardEntry entry)
    {
        // Only another program can have written such a name: the instances' uploads are checked.
        if (!EntryTable.CanHold(entry.Name))
        {
            NoteUnfit(1);
            return;
        }
        lock (_applying)
        {
            if (order.Current.Find(entry.Name) is { } held && held.Entry.Sequence >= entry.Sequence) return;
            if (_removedAt.TryGetValue((order, entry.Name), out var removed) && removed > entry.Sequence) return;
            order.Put([entry]);
        }
    }

    /// <summary>The name's entry was removed with the given sequence number.</summary>
    public void Removed(BoardOrder order, string name, long at)
    {
        lock (_applying)
        {
            _removedAt[(order, name)] = Math.Max(at, _removedAt.GetValueOrDefault((order, name)));
            if (order.Current.Find(name) is { } held && held.Entry.Sequence < at) order.Remove([name]);
        }
    }

    /// <summary>The name is banned and had no entry in the database: none is shown either.</summary>
    public void Banned(BoardOrder order, string name)
    {
        lock (_applying) order.Remove([name]);
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        try
        {
            await _listener;
        }
        catch (OperationCanceledException)
        {
        }
        _stopping.Dispose();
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
                await ExecuteAsync(connection, "LISTEN " + Channel);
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
                    foreach (var payload in held) Apply(payload, live: false);
                }
                _outOfService = null;
                if (!_firstLoad.TrySetResult()) LogBackInService(_logger);
                retry = FirstRetry;

                while (true) await WaitOrCheckAsync(connection, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (!_firstLoad.Task.IsCompleted && FirstLoadFailsStart)
                {
                    _firstLoad.TrySetException(e);
                    return;
                }
                // Said once for a loss, and once for a first load that fails (it is tried again, as a loss is).
                if (_outOfService is null || (!_firstLoad.Task.IsCompleted && !_firstLoadFailureSaid))
                {
                    _firstLoadFailureSaid = !_firstLoad.Task.IsCompleted;
                    LogOutOfService(_logger, e.Message);
                    BoardMetrics.PostgresReconnects.Add(1);
                }
                _outOfService = "the board's database is out of reach; the service is reconnecting";
            }

            try
            {
                await Task.Delay(retry, _clock, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
        }
    }

    // Takes the notices as they come; after a silence of ListenCheck, asks the connection whether it is still there.
    private async Task WaitOrCheckAsync(NpgsqlConnection connection, CancellationToken stop)
    {
        using var silence = new CancellationTokenSource(ListenCheck, _clock);
        using var waiting = CancellationTokenSource.CreateLinkedTokenSource(stop, silence.Token);
        try
        {
            while (true)
            {
                await connection.WaitAsync(waiting.Token);
                silence.CancelAfter(ListenCheck);
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            // A wait given up leaves the connection as it was.
            await ExecuteAsync(connection, "SELECT 1");
        }
    }

    private async Task<List<(BoardOrder Order, BoardSnapshot Board)>> LoadAsync(NpgsqlConnection connection, CancellationToken stop)
    {
        await using var select = new NpgsqlCommand("SELECT name, score, reached, seq, proven, continues FROM brinzo_entries WHERE board = $1", connection);
        var board = new NpgsqlParameter<string> { NpgsqlDbType = NpgsqlDbType.Text };
        select.Parameters.Add(board);
        var loaded = new List<(BoardOrder, BoardSnapshot)>();
        foreach (var (code, order) in _boards)
        {
            board.TypedValue = code;
            // Packed as the rows come: a board of millions is never a list of entries on the way.
            var entries = new BoardBuilder();
            var unfit = 0;
            await using (var reader = await select.ExecuteReaderAsync(stop))
            {
                if (WhileLoading is { } hook) await hook(code);
                while (await reader.ReadAsync(stop))
                    if (!entries.Add(reader.GetString(0), reader.GetInt32(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), reader.GetInt64(3),
                            reader.GetBoolean(4), reader.GetInt32(5)))
                        unfit++;
            }
            if (unfit > 0) NoteUnfit(unfit);
            loaded.Add((order, entries.Build()));
        }
        return loaded;
    }

    private void NoteUnfit(int count) => _failures.Note("UnfitNames", LogLevel.Warning,
        $"{count} entries of a board have names no board can hold (not well-formed or too long); they are not served");

    // A notice is "put|board|score|reached|seq|name", "pro|board|score|reached|seq|continues|name" (a proven entry) or
    // "del|board|seq|name"; the name comes last, so whatever it holds it is read whole. Notices of boards this instance
    // does not serve are not its business.
    private void OnNotice(string payload)
    {
        lock (_applying)
        {
            if (_heldNotices is { } held) held.Add(payload);
            else Apply(payload, live: true);
        }
    }

    // A live notice of an upload also says how long the upload took to reach this instance's board, from its arrival
    // at whichever instance took it (held notices, applied after a load, would only measure the load).
    private void Apply(string payload, bool live)
    {
        var kind = payload.Split('|', 2)[0];
        var parts = payload.Split('|', kind switch { "put" => 6, "pro" => 7, _ => 4 });
        if (parts.Length < 4 || !_boards.TryGetValue(parts[1], out var order)) return;
        var proven = kind == "pro";
        var continues = 0;
        if (((kind == "put" && parts.Length == 6)
                || (proven && parts.Length == 7 && int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out continues)))
            && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)
            && long.TryParse(parts[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var reached)
            && long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
        {
            Put(order, new BoardEntry(parts[^1], score, DateTimeOffset.FromUnixTimeMilliseconds(reached), seq, proven, continues));
            if (live) BoardMetrics.NotificationLag.Record(Math.Max(0, _clock.GetUtcNow().ToUnixTimeMilliseconds() - reached) / 1000.0);
        }
        else if (kind == "del" && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var at))
            Removed(order, parts[3], at);
        else _failures.Note("BadNotice", LogLevel.Warning, "A board notice could not be read; it is ignored");
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "The board's database is out of reach ({Reason}); answering 503 until it is back")]
    private static partial void LogOutOfService(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "The board's database is back; the boards are reloaded and served again")]
    private static partial void LogBackInService(ILogger logger);
}
