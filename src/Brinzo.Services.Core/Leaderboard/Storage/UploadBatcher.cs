using System.Threading.Channels;

namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// Gathers the uploads that arrive while earlier ones are being stored into the next batch, so that many uploads
/// share one statement and one commit. A lone upload goes at once; under load the batches grow by themselves.
/// </summary>
internal sealed class UploadBatcher : IAsyncDisposable
{
    private readonly Channel<QueuedUpload> _queue = Channel.CreateUnbounded<QueuedUpload>();
    private readonly Func<IReadOnlyList<QueuedUpload>, Task> _store;
    private readonly int _maxBatch;
    private readonly Task[] _writers;

    /// <param name="store">Stores a batch and completes each of its uploads (with an outcome or an error).</param>
    /// <param name="writers">Batches being stored at once.</param>
    public UploadBatcher(Func<IReadOnlyList<QueuedUpload>, Task> store, int writers, int maxBatch)
    {
        _store = store;
        _maxBatch = maxBatch;
        _writers = Enumerable.Range(0, writers).Select(_ => Task.Run(WriteAsync)).ToArray();
    }

    public Task<UploadOutcome> SubmitAsync(string board, string name, int score, long reached)
    {
        var upload = new QueuedUpload(board, name, score, reached);
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(upload), this);
        return upload.Done.Task;
    }

    private async Task WriteAsync()
    {
        var batch = new List<QueuedUpload>(_maxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < _maxBatch && _queue.Reader.TryRead(out var next)) batch.Add(next);
            if (batch.Count == 0) continue;
            try
            {
                await _store(batch);
            }
            catch (Exception e)
            {
                // The store answers its uploads itself; this only keeps a fault of its own from leaving them waiting.
                foreach (var upload in batch) upload.Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    /// <summary>Stores what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers);
    }
}
