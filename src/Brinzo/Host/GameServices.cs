using Brinzo.Ads;
using Brinzo.LeaderboardClient;

namespace Brinzo.Host;

/// <summary>The outside services the game's scenes are given by their host.</summary>
public sealed class GameServices
{
    private PendingBest? _pendingBest;
    private RunTickets? _tickets;
    private RunProofs? _proofs;

    public required IHttpGet Http { get; init; }

    /// <summary>The HTTP POST of a run's seal and proof; a host without one sends no proof.</summary>
    public IHttpPost? HttpPost { get; init; }

    public required IAdNetwork Ads { get; init; }

    /// <summary>The ad network's part that shows the game's own ads, when it has one: the game hands it its balls.</summary>
    public IHouseAds? HouseAds { get; init; }

    public required Settings Settings { get; init; }

    public required IRemoteSettings RemoteSettings { get; init; }

    public required IUrlOpener Links { get; init; }

    public required IShareSheet ShareSheet { get; init; }

    /// <summary>Where a best score that could not be sent waits; a host without files keeps it for the run.</summary>
    public IPendingScoreStore PendingScores { get; init; } = new MemoryPendingScoreStore();

    /// <summary>Where the best run's proof waits for the board; a host without files keeps it for the run.</summary>
    public IRunProofStore ProofStore { get; init; } = new MemoryRunProofStore();

    /// <summary>Sound and screen settings; a host without a window keeps them for the run.</summary>
    public IPlayerSettings PlayerSettings { get; init; } = new MemoryPlayerSettings();

    /// <summary>Where the window's loss of focus is told; a host without a window never tells it.</summary>
    public IWindowFocus WindowFocus { get; init; } = new WindowFocusSignal();

    /// <summary>Where a proven run from the score board is played back; none: the board offers no playback.</summary>
    public IRunPlayer? RunPlayer { get; init; }

    /// <summary>The ad controllers' last log lines, kept for the ad inspector across reloads.</summary>
    internal AdLines AdLines { get; } = new();

    /// <summary>The kept best score of this run, over <see cref="PendingScores"/>.</summary>
    internal PendingBest PendingBest => _pendingBest ??= new PendingBest(PendingScores);

    /// <summary>The board's ticket for the next run, kept across reloads.</summary>
    internal RunTickets Tickets => _tickets ??= new RunTickets();

    /// <summary>The best run's proof, over <see cref="ProofStore"/>.</summary>
    internal RunProofs Proofs => _proofs ??= new RunProofs(ProofStore);

    /// <summary>The board's ticket the run under way began from, or null for a run of its own seed.</summary>
    public string? RunTicket => _tickets?.Current;

    /// <summary>
    /// The services of a host with no outside world (tests, benchmarks): no network, an ad network that never
    /// answers, no remote settings service, links and the share sheet doing nothing, and the default settings.
    /// </summary>
    public static GameServices Offline()
    {
        var http = new OfflineHttp();
        return new()
        {
            Http = http, HttpPost = http, Ads = new OfflineAdNetwork(), Settings = new Settings(), RemoteSettings = new OfflineRemoteSettings(),
            Links = new OfflineLinks(), ShareSheet = new OfflineShareSheet(),
        };
    }
}
