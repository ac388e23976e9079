using Brinzo.Leaderboard;

namespace Brinzo.Host;

/// <summary>The outside services the game's scenes are given by their host.</summary>
public sealed class GameServices
{
    public required IHttpGet Http { get; init; }

    public required IAdNetwork Ads { get; init; }

    public required Settings Settings { get; init; }

    /// <summary>Where a best score that could not be sent waits; a host without files keeps it for the run.</summary>
    public IPendingScoreStore PendingScores { get; init; } = new MemoryPendingScoreStore();

    /// <summary>The kept best score of this run, over <see cref="PendingScores"/>.</summary>
    internal PendingBest PendingBest => _pendingBest ??= new PendingBest(PendingScores);

    private PendingBest? _pendingBest;
}
