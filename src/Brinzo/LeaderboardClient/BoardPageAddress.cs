using Brinzo.Names;

namespace Brinzo.LeaderboardClient;

/// <summary>
/// Where a board's page for people lives: beside the routes the game reads, at the leaderboard's address and the
/// board's read code (http://host:port/lb/{publicCode}/). The page needs no write code, so none goes into it.
/// </summary>
public static class BoardPageAddress
{
    /// <summary>The page's address, or null when there is no board or the address would not be a web one.</summary>
    public static string? For(string leaderboardUrl, string publicCode)
    {
        if (!PublicCodeRule.Holds(publicCode)) return null;
        var folder = leaderboardUrl.EndsWith('/') ? leaderboardUrl : leaderboardUrl + "/";
        if (!Uri.TryCreate(folder, UriKind.Absolute, out var board)) return null;
        if (board.Scheme != Uri.UriSchemeHttp && board.Scheme != Uri.UriSchemeHttps) return null;
        return new Uri(board, publicCode + "/").AbsoluteUri;
    }
}
