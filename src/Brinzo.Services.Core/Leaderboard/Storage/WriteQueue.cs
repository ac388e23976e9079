using System.Threading.Channels;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// The changes waiting to be written to a store, uploads and the board owner's alike, and the one committer that
/// writes them. What arrives while a batch is being committed goes into the next one, so that under load many
/// changes share one commit while a lone upload goes at once; the changes of a batch are written in the order they
/// came, so a ban and the name's uploads are settled in one place. An upload is answered only once committed.
/// A store that has rounds of its own (a poll) gets them through the queue's tick, so that they never run beside
/// a commit. Time is read, and the tick kept, by the store's <see cref="TimeProvider"/>.
/// </summary>
internal sealed class WriteQueue : IAsyncDisposable
{
    private readonly Channel<WriteWork> _items = Channel.CreateUnbounded<WriteWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IWriteCommitter _committer;
    private readonly TimeProvider _clock;
    private readonly int _maxBatch;
    private readonly ITimer? _ticks;
    private readonly Task _running;
    private int _tickQueued;
    private int _closed;
    private readonly IDisposable _observed;

    /// <summary>Changes waiting to be written; past <see cref="Backlog"/> the store is not ready for more.</summary>
    public int Depth => Volatile.Read(ref _depth);

    private int _depth;

    /// <summary>So many changes waiting means the database cannot keep up (a balancer had better send players elsewhere).</summary>
    public const int Backlog = 10_000;

    /// <param name="maxBatch">The most changes in one batch.</param>
    /// <param name="tickEvery">How often the committer's own round is due; null for none.</param>
    public WriteQueue(IWriteCommitter committer, TimeProvider clock, int maxBatch, TimeSpan? tickEvery = null)
    {
        _committer = committer;
        _clock = clock;
        _maxBatch = maxBatch;
        _running = Task.Run(RunAsync);
        _observed = BoardMetrics.ObserveQueue(() => Depth);
        if (tickEvery is { } every) _ticks = clock.CreateTimer(static queue => ((WriteQueue)queue!).Tick(), this, every, every);
    }

    public Task<UploadOutcome> SubmitAsync(string board, string name, int score, ProvenRun? proof = null)
    {
        var upload = new UploadWork(board, name, score, _clock.GetUtcNow(), proof);
        Add(upload);
        return upload.Done.Task;
    }

    public Task<bool> RemoveAsync(string board, string name) => Moderate(board, name, Moderation.Remove);

    public Task SetBannedAsync(string board, string name, bool banned) => Moderate(board, name, banned ? Moderation.Ban : Moderation.Unban);

    /// <summary>For the tests: completes once everything queued before it is done, a tick that was due included.</summary>
    internal Task FlushedAsync()
    {
        var flush = new Flush();
        Add(flush);
        return flush.Done.Task;
    }

    /// <summary>For the tests: the committer's round now, as if its tick were due; completes once it has run.</summary>
    internal Task TickNowAsync()
    {
        Tick();
        return FlushedAsync();
    }

    private Task<bool> Moderate(string board, string name, Moderation kind)
    {
        var work = new ModerationWork(board, name, kind);
        Add(work);
        return work.Done.Task;
    }

    private void Add(WriteWork work)
    {
        Interlocked.Increment(ref _depth);
        if (_items.Writer.TryWrite(work)) return;
        Interlocked.Decrement(ref _depth);
        ObjectDisposedException.ThrowIf(true, this);
    }

    // One tick waits in the queue at most: a committer busy for longer than the tick's period owes one round, not many.
    private void Tick()
    {
        if (Interlocked.Exchange(ref _tickQueued, 1) == 0 && !_items.Writer.TryWrite(new TickDue())) _tickQueued = 0;
    }

    private async Task RunAsync()
    {
        var batch = new List<WriteWork>();
        var flushes = new List<Flush>();
        while (await _items.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            var tick = false;
            while (batch.Count < _maxBatch && _items.Reader.TryRead(out var item))
            {
                if (item is not TickDue) Interlocked.Decrement(ref _depth);
                switch (item)
                {
                    case TickDue:
                        Volatile.Write(ref _tickQueued, 0);
                        tick = true;
                        break;
                    case Flush flush:
                        flushes.Add(flush);
                        break;
                    default:
                        batch.Add(item);
                        break;
                }
            }
            try
            {
                // A commit does what the round would: the round is for a committer with nothing to write.
                if (batch.Count > 0) await _committer.CommitAsync(batch).ConfigureAwait(false);
                else if (tick) await _committer.TickAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The committer answers its changes itself; this only keeps a fault of its own from leaving them waiting.
                foreach (var work in batch) work.Fail(e);
            }
            batch.Clear();
            foreach (var flush in flushes) flush.Succeed();
            flushes.Clear();
        }
    }

    /// <summary>Writes what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0)
        {
            _observed.Dispose();
            _ticks?.Dispose();
            _items.Writer.TryComplete();
        }
        await _running.ConfigureAwait(false);
    }

    private sealed class TickDue() : WriteWork("", "")
    {
        public override void Succeed() { }
        public override void Fail(Exception error) { }
    }

    private sealed class Flush() : WriteWork("", "")
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Succeed() => Done.TrySetResult();
        public override void Fail(Exception error) => Done.TrySetResult();
    }
}
