using Brinzo.Services.Leaderboard;
using Microsoft.Extensions.Options;

namespace Brinzo.Desktop.Storage;

/// <summary>
/// A named leaderboard needs its address and both codes in their forms; with no address the codes are not looked
/// at (the game then runs its own board). Its messages never hold a code.
/// </summary>
internal sealed class LeaderboardSettingsValidator : IValidateOptions<Settings>
{
    public ValidateOptionsResult Validate(string? name, Settings options)
    {
        if (!options.NamesLeaderboard) return ValidateOptionsResult.Success;
        var failures = new List<string>();
        if (!IsLeaderboardUrl(options.LeaderboardUrl))
            failures.Add("LeaderboardUrl must be an absolute http or https address ending in \"/lb/\"");
        if (!BoardCodes.IsPublicCode(options.LeaderboardPublicCode))
            failures.Add("LeaderboardPublicCode must be 24 lower-case hexadecimal digits");
        if (!BoardCodes.IsPrivateCode(options.LeaderboardPrivateCode))
            failures.Add("LeaderboardPrivateCode must be 44 characters of A-Z, a-z, 0-9, '-' and '_'");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    public static bool IsLeaderboardUrl(string? url) =>
        url is not null
        && url.EndsWith("/lb/", StringComparison.Ordinal)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo);
}
