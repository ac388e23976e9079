namespace Brinzo.Host;

/// <summary>The outside services the game's scenes are given by their host.</summary>
public sealed class GameServices
{
    public required IHttpGet Http { get; init; }

    public required IAdNetwork Ads { get; init; }

    public required Settings Settings { get; init; }
}
