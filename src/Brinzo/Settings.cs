using System.ComponentModel.DataAnnotations;
using Brinzo.Ads;

namespace Brinzo;

/// <summary>
/// The build's configuration values. The desktop program binds them from brinzo.json (names in any case) and
/// checks them before use: a property's own rule is a validation attribute beside it, as in
/// <c>[Range(1, 100)] public int Things { get; set; } = 5;</c>. Tests make their own.
/// </summary>
public sealed record Settings
{
    /// <summary>The leaderboard service's address, ending in "/lb/"; empty for the game's own local board.</summary>
    [StringLength(2048)]
    public string LeaderboardUrl { get; set; } = "";

    /// <summary>The board's read code: 24 lower-case hexadecimal digits.</summary>
    public string LeaderboardPublicCode { get; set; } = "";

    /// <summary>The board's write code: 44 letters, digits, '-' or '_'. Never logged or shown.</summary>
    public string LeaderboardPrivateCode { get; set; } = "";

    /// <summary>
    /// The board gives tickets (<c>{write code}/ticket</c>): each run asks for one ahead and plays from its seed, so that
    /// its recording proves its score. Off, the game sends the board's three requests alone.
    /// </summary>
    public bool LeaderboardTickets { get; set; }

    /// <summary>The remote settings service's address, ending in "/rs/"; empty for the one the game runs itself.</summary>
    [StringLength(2048)]
    public string RemoteSettingsUrl { get; set; } = "";

    /// <summary>The game's page in the app store: https, path "/store/apps/details", "id" the game's package name.</summary>
    [StringLength(2048)]
    public string StorePageUrl { get; set; } = Social.StoreLinks.Default.StorePage;

    /// <summary>The maker's page in the app store: https, path "/store/apps/dev", "id" a 19-digit developer number.</summary>
    [StringLength(2048)]
    public string DeveloperPageUrl { get; set; } = Social.StoreLinks.Default.DeveloperPage;

    /// <summary>True when the settings name a leaderboard service; false for the game's own local board.</summary>
    public bool NamesLeaderboard => !string.IsNullOrWhiteSpace(LeaderboardUrl);

    /// <summary>The ad network ids of the build.</summary>
    public AdUnits AdUnits { get; set; } = new();

    /// <summary>How the desktop's ad network behaves.</summary>
    public AdsSettings Ads { get; set; } = new();

    public override string ToString() => $"Settings(LeaderboardUrl={LeaderboardUrl}, codes redacted)";
}
