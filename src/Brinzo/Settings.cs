using Brinzo.Ads;

namespace Brinzo;

/// <summary>
/// The build's configuration values. The desktop program reads them from brinzo.json; tests make their own.
/// </summary>
public sealed class Settings
{
    /// <summary>The leaderboard service's address, ending in "/lb/".</summary>
    public string LeaderboardUrl { get; init; } = "";

    /// <summary>The board's read code: 24 lower-case hexadecimal digits.</summary>
    public string LeaderboardPublicCode { get; init; } = "";

    /// <summary>The board's write code: 44 letters, digits, '-' or '_'. Never logged or shown.</summary>
    public string LeaderboardPrivateCode { get; init; } = "";

    /// <summary>The ad network ids of the build.</summary>
    public AdUnits AdUnits { get; init; } = new();

    /// <summary>How the desktop's ad network behaves.</summary>
    public AdsSettings Ads { get; init; } = new();

    public override string ToString() => $"Settings(LeaderboardUrl={LeaderboardUrl}, codes redacted)";
}
