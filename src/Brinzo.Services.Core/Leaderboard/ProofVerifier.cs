using System.Threading.Channels;
using Brinzo.Engine;
using Brinzo.Runs;

namespace Brinzo.Services.Leaderboard;

/// <summary>
/// Plays proofs' runs again off the request threads, one at a time (the game's controller is one per process), from a
/// queue of bounded length: a proof that finds it full is refused at once rather than left waiting behind the others.
/// </summary>
public sealed class ProofVerifier : IAsyncDisposable
{
    /// <summary>Proofs waiting for their replay when nothing else is said.</summary>
    public const int DefaultQueueLength = 32;

    // The game's controller is one per process, whichever verifier plays.
    private static readonly Lock Playing = new();

    private readonly Channel<Job> _queue;
    private readonly Func<RunRecording, ReplayResult> _replay;
    private readonly Task _worker;

    public ProofVerifier(int queueLength = DefaultQueueLength) : this(queueLength, r => RunReplay.Play(r)) { }

    // The replay is a seam for the tests of the queue.
    internal ProofVerifier(int queueLength, Func<RunRecording, ReplayResult> replay)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLength, 1);
        _replay = replay;
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(queueLength) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _worker = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Proofs in the queue, not yet being replayed.</summary>
    internal int Waiting => _queue.Reader.Count;

    /// <summary>The replay of <paramref name="recording"/>, or null at once when the queue is full.</summary>
    public Task<ReplayResult>? TryVerify(RunRecording recording)
    {
        var job = new Job(recording, new TaskCompletionSource<ReplayResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        return _queue.Writer.TryWrite(job) ? job.Done.Task : null;
    }

    private async Task Work()
    {
        await foreach (var job in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                ReplayResult result;
                lock (Playing) result = _replay(job.Recording);
                job.Done.SetResult(result);
            }
            catch (Exception e) { job.Done.SetException(e); }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _worker.ConfigureAwait(false);
    }

    private sealed record Job(RunRecording Recording, TaskCompletionSource<ReplayResult> Done);
}
