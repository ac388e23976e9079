namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>An upload waiting in an <see cref="UploadBatcher"/>, and the answer its caller waits for.</summary>
internal sealed class QueuedUpload(string board, string name, int score, long reached)
{
    public string Board { get; } = board;
    public string Name { get; } = name;
    public int Score { get; } = score;

    /// <summary>When the upload arrived, in Unix milliseconds.</summary>
    public long Reached { get; } = reached;

    public TaskCompletionSource<UploadOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
