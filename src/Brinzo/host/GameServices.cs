using Brinzo.Social;

namespace Brinzo.Host;

/// <summary>The outside services the game's scenes are given by their host.</summary>
public sealed class GameServices
{
    public required IHttpGet Http { get; init; }

    public required Settings Settings { get; init; }

    public required IRemoteSettings RemoteSettings { get; init; }

    public required IUrlOpener Links { get; init; }

    public required IShareSheet ShareSheet { get; init; }

    /// <summary>The store page and the developer page, checked when the host read them.</summary>
    public StoreLinks Stores { get; init; } = StoreLinks.Default;
}
