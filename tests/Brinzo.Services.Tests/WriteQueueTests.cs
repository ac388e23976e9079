/*
 * Drives a WriteQueue by hand, with a fake clock and a committer that can be stopped in the middle
 * of a commit. The usual pattern is Hold, submit one item, await Holding, submit more, then
 * Release: the later items are then sure to be waiting together when the next batch is formed. The
 * committer's record of batches, times and rounds is compared with what was submitted.
 * FlushedAsync serves as the point after which that record can be read.
 */
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Brinzo.Services.Tests;

/// <summary>The queue both stores commit from, with a committer that records its batches and holds one when told.</summary>
public sealed class WriteQueueTests
{
    /// <summary>
    /// Moves only when a test advances it, so the times of uploads and the queue's ticks are exact.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 14, 15, 9, 26, TimeSpan.Zero));
    private readonly Committer _committer = new();

    /// <summary>
    /// The last argument is the tick period, which is why the tick test advances the clock by whole
    /// seconds. Batches have no limit unless a test sets one.
    /// </summary>
    private WriteQueue Queue(int maxBatch = int.MaxValue) => new(_committer, _clock, maxBatch, TimeSpan.FromSeconds(1));

    [Fact]
    public async Task What_arrives_during_a_commit_goes_into_the_next_batch_in_its_order_and_is_answered_only_once_committed()
    {
        await using var queue = Queue();
        _committer.Hold();
        var first = queue.SubmitAsync("b", "Ann", 1);
        // Without this wait the items below could join Ann's batch, and the expected split into
        // two batches would depend on timing.
        await _committer.Holding;

        // Sets Bob's time 5 ms after Ann's, so the end of the test can tell the two apart.
        _clock.Advance(TimeSpan.FromMilliseconds(5));
        var ban = queue.SetBannedAsync("b", "Bob", banned: true);
        var upload = queue.SubmitAsync("b", "Bob", 2);
        var removal = queue.RemoveAsync("b", "Ann");
        var unban = queue.SetBannedAsync("b", "Bob", banned: false);
        var flushed = queue.FlushedAsync();
        Assert.False(first.IsCompleted);
        Assert.False(upload.IsCompleted);
        _committer.Release();
        await flushed;

        // The record shows an upload by its name and moderation by its kind, so the second batch
        // reads ban, upload of Bob, removal, unban.
        Assert.Equal(["Ann", "Ban Bob Remove Unban"], _committer.Batches.Select(b => string.Join(' ', b)));
        // The upload came after the ban and before the unban, so it is refused even though all
        // three share a batch.
        Assert.Equal(UploadOutcome.Banned, await upload);
        Assert.True(await removal);
        await Task.WhenAll(first, ban, unban);
        Assert.Equal(_clock.GetUtcNow(), _committer.Reached["Bob"]);
        // Ann was committed after the clock had moved, yet her time is the earlier one: it is
        // taken at submission, not at commit.
        Assert.Equal(_clock.GetUtcNow() - TimeSpan.FromMilliseconds(5), _committer.Reached["Ann"]);
    }

    [Fact]
    public async Task A_batch_holds_at_most_its_limit()
    {
        await using var queue = Queue(maxBatch: 2);
        _committer.Hold();
        var uploads = new List<Task> { queue.SubmitAsync("b", "P0", 1) };
        await _committer.Holding;
        // All five wait behind the held P0. With a limit of 2 they leave as two pairs and a single
        // one, still in order.
        uploads.AddRange(Enumerable.Range(1, 5).Select(i => (Task)queue.SubmitAsync("b", $"P{i}", 1)));
        _committer.Release();
        await Task.WhenAll(uploads);

        Assert.Equal(["P0", "P1 P2", "P3 P4", "P5"], _committer.Batches.Select(b => string.Join(' ', b)));
    }

    [Fact]
    public async Task The_tick_runs_the_committers_round_only_with_nothing_to_write_and_once_for_ticks_missed_while_busy()
    {
        await using var queue = Queue();
        // Lets the queue settle before any time has passed, to show that starting and flushing
        // cause no round.
        await queue.FlushedAsync();
        Assert.Equal(0, _committer.Rounds);

        _clock.Advance(TimeSpan.FromSeconds(1));
        await queue.FlushedAsync();
        Assert.Equal(1, _committer.Rounds);

        // Due along with an upload: the commit stands in for it.
        _committer.Hold();
        var held = queue.SubmitAsync("b", "Ann", 1);
        await _committer.Holding;
        // The tick falls due while Ann's commit is held, and Bob is queued before it ends, so the
        // queue has a write to do instead of a round.
        _clock.Advance(TimeSpan.FromSeconds(1));
        var upload = queue.SubmitAsync("b", "Bob", 1);
        _committer.Release();
        await Task.WhenAll(held, upload, queue.FlushedAsync());
        Assert.Equal(1, _committer.Rounds);

        // Three ticks while a commit takes long: one round after it.
        _committer.Hold();
        held = queue.SubmitAsync("b", "Cy", 1);
        await _committer.Holding;
        for (var i = 0; i < 3; i++) _clock.Advance(TimeSpan.FromSeconds(1));
        _committer.Release();
        await Task.WhenAll(held, queue.FlushedAsync());
        // The count goes from 1 to 2, not to 4.
        Assert.Equal(2, _committer.Rounds);
    }

    [Fact]
    public async Task A_fault_of_the_committer_fails_its_batch_and_the_queue_goes_on()
    {
        await using var queue = Queue();
        // Set before anything is submitted. Whether the two writes share a batch or not, both
        // fail, as the committer throws on each commit until this is cleared.
        _committer.Throw = true;
        var failed = queue.SubmitAsync("b", "Ann", 1);
        var alsoFailed = queue.RemoveAsync("b", "Ann");

        await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
        await Assert.ThrowsAsync<InvalidOperationException>(() => alsoFailed);
        _committer.Throw = false;
        // The same queue takes a new write after the fault, so its loop has survived the
        // exception.
        Assert.Equal(UploadOutcome.Taken, await queue.SubmitAsync("b", "Bob", 1));
    }

    [Fact]
    public async Task Disposing_writes_what_is_queued_then_takes_nothing_more()
    {
        var queue = Queue();
        _committer.Hold();
        var first = queue.SubmitAsync("b", "Ann", 1);
        await _committer.Holding;
        var queued = queue.SetBannedAsync("b", "Bob", banned: true);

        // Not awaited yet, because it cannot finish while the first commit is held. The release
        // has to come in between.
        var disposing = queue.DisposeAsync().AsTask();
        // The refusal is thrown by the call itself, not through the returned task, and it applies
        // as soon as disposal has begun, while older writes are still waiting.
        Assert.Throws<ObjectDisposedException>(() => { _ = queue.SubmitAsync("b", "Cy", 1); });
        _committer.Release();
        await disposing;

        await Task.WhenAll(first, queued);
        Assert.Equal(["Ann", "Ban"], _committer.Batches.Select(b => string.Join(' ', b)));
    }

    /// <summary>Answers uploads Banned after a ban of the name in the same batch, a removal true; holds a commit while told.</summary>
    private sealed class Committer : IWriteCommitter
    {
        /// <summary>
        /// The gate for the next commit to stop at. Once a commit stops there it moves to _held,
        /// where Release finds it.
        /// </summary>
        private TaskCompletionSource? _gate;
        private TaskCompletionSource? _held;
        /// <summary>
        /// Continuations run asynchronously, so completing this does not run the test's code inside
        /// the commit.
        /// </summary>
        private TaskCompletionSource _holding = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<string[]> Batches { get; } = [];
        public Dictionary<string, DateTimeOffset> Reached { get; } = [];
        public int Rounds { get; private set; }
        public bool Throw { get; set; }

        /// <summary>Completes once the next commit has begun and is held.</summary>
        public Task Holding => _holding.Task;

        /// <summary>
        /// Stops one commit only and must be called before the write it should catch. It also
        /// renews Holding, so a wait does not end on an earlier hold.
        /// </summary>
        public void Hold()
        {
            _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _holding = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        /// <summary>
        /// Call only after awaiting Holding. Before that _held is null, or is an old gate that is
        /// already complete and would throw.
        /// </summary>
        public void Release() => _held!.SetResult();

        public async ValueTask CommitAsync(IReadOnlyList<WriteWork> batch)
        {
            // Throws before the batch is recorded or any work is answered, so a failed batch
            // leaves no trace in Batches.
            if (Throw) throw new InvalidOperationException("the committer's own fault");
            Batches.Add(batch.Select(w => w is ModerationWork m ? m.Kind.ToString() : w.Name).ToArray());
            if (_gate is { } gate)
            {
                // Cleared first so that the next commit runs through, and _held is set before
                // Holding completes, so that Release is ready when the test wakes.
                _gate = null;
                _held = gate;
                _holding.SetResult();
                await gate.Task;
            }
            // Starts empty for each batch and is filled in order, so a ban affects only the
            // uploads after it. An unban does not take a name out again.
            var banned = new HashSet<string>();
            foreach (var work in batch)
            {
                if (work is UploadWork upload)
                {
                    Reached[upload.Name] = upload.Reached;
                    if (banned.Contains(upload.Name)) upload.Outcome = UploadOutcome.Banned;
                }
                else if (work is ModerationWork { Kind: Moderation.Ban } ban) banned.Add(ban.Name);
                else if (work is ModerationWork { Kind: Moderation.Remove } removal) removal.Removed = true;
            }
            // Comes last, so each outcome is set before its work is reported done.
            foreach (var work in batch) work.Succeed();
        }

        public ValueTask TickAsync()
        {
            Rounds++;
            return ValueTask.CompletedTask;
        }
    }
}
