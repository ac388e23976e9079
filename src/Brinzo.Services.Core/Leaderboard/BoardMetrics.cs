using System.Diagnostics.Metrics;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// The service's own measurements, through .NET's metrics: whatever listens (the Prometheus endpoint when it is on)
/// reads them; nobody listening, they cost next to nothing. No instrument is tagged with a code or a name.
/// </summary>
internal static class BoardMetrics
{
    public const string MeterName = "Brinzo.Board";

    private static readonly Meter Meter = new(MeterName);

    /// <summary>Board requests answered, by operation (add, pipe, pipe-get, page) and status code.</summary>
    public static readonly Counter<long> Requests =
        Meter.CreateCounter<long>("brinzo.requests", "{request}", "Board requests answered, by operation and status");

    /// <summary>How long an upload took to be answered (committed), and a list or a rank.</summary>
    public static readonly Histogram<double> UploadDuration =
        Meter.CreateHistogram<double>("brinzo.upload.duration", "s", "Time to answer an upload, its commit included");

    public static readonly Histogram<double> ReadDuration =
        Meter.CreateHistogram<double>("brinzo.read.duration", "s", "Time to answer a list or a rank");

    /// <summary>Requests and connections refused or failed, by the kind of their log line (an upload's bad name, a limit...).</summary>
    public static readonly Counter<long> Refusals =
        Meter.CreateCounter<long>("brinzo.refusals", "{refusal}", "Requests and connections refused or failed, by kind");

    // Each running service, queue and verifier adds what it measures while it lives; one gauge of each kind reads them all.
    private static readonly Sources<IEnumerable<Measurement<long>>> BoardSources = new();
    private static readonly Sources<int> QueueSources = new();
    private static readonly Sources<int> ProofSources = new();

    private static readonly ObservableGauge<long> BoardEntries =
        Meter.CreateObservableGauge("brinzo.board.entries", () => BoardSources.Read().SelectMany(entries => entries), "{entry}", "Entries on each board");
    private static readonly ObservableGauge<int> QueueDepth =
        Meter.CreateObservableGauge("brinzo.write_queue.depth", () => QueueSources.Read().Sum(), "{change}",
            "Uploads and moderation waiting to be written");
    private static readonly ObservableGauge<int> ProofQueueDepth =
        Meter.CreateObservableGauge("brinzo.proof_queue.depth", () => ProofSources.Read().Sum(), "{proof}", "Proofs waiting for their replay");

    /// <summary>Reconnections of an instance to its PostgreSQL database after losing it.</summary>
    public static readonly Counter<long> PostgresReconnects =
        Meter.CreateCounter<long>("brinzo.postgres.reconnects", "{reconnect}", "Times the board's PostgreSQL database was lost and reconnected to");

    /// <summary>From an upload's arrival at an instance to its notice applied to this instance's board (PostgreSQL).</summary>
    public static readonly Histogram<double> NotificationLag =
        Meter.CreateHistogram<double>("brinzo.postgres.notification.lag", "s", "Time from an upload's arrival to its notice on this instance's board");

    /// <summary>Entries on each board, tagged by its place in the settings (never its codes), until the returned handle goes.</summary>
    public static IDisposable ObserveBoards(Func<IEnumerable<Measurement<long>>> entries) => BoardSources.Add(entries);

    /// <summary>A write queue's depth, counted until the returned handle goes.</summary>
    public static IDisposable ObserveQueue(Func<int> depth) => QueueSources.Add(depth);

    /// <summary>A proof verifier's queue, counted until the returned handle goes.</summary>
    public static IDisposable ObserveProofQueue(Func<int> depth) => ProofSources.Add(depth);

    private sealed class Sources<T>
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<object, Func<T>> _reads = new();

        public IEnumerable<T> Read() => _reads.Values.Select(read => read());

        public Forget Add(Func<T> read)
        {
            var key = new object();
            _reads[key] = read;
            return new Forget(() => _reads.TryRemove(key, out _));
        }
    }

    private sealed class Forget(Action forget) : IDisposable
    {
        public void Dispose() => forget();
    }
}
