namespace Brinzo.Host;

/// <summary>A pending score kept for one run only: for hosts without files, and tests.</summary>
public sealed class MemoryPendingScoreStore : IPendingScoreStore
{
    private PendingScore? _score;

    public PendingScore? Read() => _score;

    public void Write(PendingScore score) => _score = score;

    public void Clear() => _score = null;
}
