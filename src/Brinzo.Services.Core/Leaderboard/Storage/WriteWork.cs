namespace Brinzo.Services.Leaderboard.Storage;

/// <summary>
/// A change waiting in a <see cref="WriteQueue"/>, and the answer its caller waits for. The committer that writes
/// it fills in what became of it, then answers it once the change is committed (or fails it).
/// </summary>
internal abstract class WriteWork(string board, string name)
{
    public string Board { get; } = board;
    public string Name { get; } = name;

    public abstract void Succeed();
    public abstract void Fail(Exception error);
}

/// <summary>A score offered for a name, stamped with when it arrived, with its proof when it came with one.</summary>
internal sealed class UploadWork(string board, string name, int score, DateTimeOffset reached, ProvenRun? proof = null) : WriteWork(board, name)
{
    public int Score { get; } = score;
    public ProvenRun? Proof { get; } = proof;
    public DateTimeOffset Reached { get; } = reached;
    public UploadOutcome Outcome { get; set; } = UploadOutcome.Taken;
    public TaskCompletionSource<UploadOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override void Succeed() => Done.TrySetResult(Outcome);
    public override void Fail(Exception error) => Done.TrySetException(error);
}

internal enum Moderation
{
    /// <summary>Take the name's entry off the board.</summary>
    Remove,

    /// <summary>Take it off and refuse the name's uploads from now on.</summary>
    Ban,

    /// <summary>Take the name's uploads again.</summary>
    Unban,
}

/// <summary>A board owner's change; answered with whether an entry was taken off.</summary>
internal sealed class ModerationWork(string board, string name, Moderation kind) : WriteWork(board, name)
{
    public Moderation Kind { get; } = kind;
    public bool Removed { get; set; }
    public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override void Succeed() => Done.TrySetResult(Removed);
    public override void Fail(Exception error) => Done.TrySetException(error);
}

/// <summary>What writes a <see cref="WriteQueue"/>'s batches into a store's database.</summary>
internal interface IWriteCommitter
{
    /// <summary>Writes the batch, in its order, and answers each of its changes only once it is committed.</summary>
    ValueTask CommitAsync(IReadOnlyList<WriteWork> batch);

    /// <summary>The store's own round (reading what others wrote, say), when the queue's tick finds nothing to write.</summary>
    ValueTask TickAsync();
}
