using Brinzo.Ads;
using Brinzo.LeaderboardClient;

namespace Brinzo.Host;

/// <summary>The outside services the game's scenes are given by their host.</summary>
public sealed class GameServices
{
    private PendingBest? _pendingBest;

    public required IHttpGet Http { get; init; }

    public required IAdNetwork Ads { get; init; }

    public required Settings Settings { get; init; }

    public required IRemoteSettings RemoteSettings { get; init; }

    public required IUrlOpener Links { get; init; }

    public required IShareSheet ShareSheet { get; init; }

    /// <summary>Where a best score that could not be sent waits; a host without files keeps it for the run.</summary>
    public IPendingScoreStore PendingScores { get; init; } = new MemoryPendingScoreStore();

    /// <summary>Sound and screen settings; a host without a window keeps them for the run.</summary>
    public IPlayerSettings PlayerSettings { get; init; } = new MemoryPlayerSettings();

    /// <summary>Where the window's loss of focus is told; a host without a window never tells it.</summary>
    public IWindowFocus WindowFocus { get; init; } = new WindowFocusSignal();

    /// <summary>The ad controllers' last log lines, kept for the ad inspector across reloads.</summary>
    internal AdLines AdLines { get; } = new();

    /// <summary>The kept best score of this run, over <see cref="PendingScores"/>.</summary>
    internal PendingBest PendingBest => _pendingBest ??= new PendingBest(PendingScores);
}
