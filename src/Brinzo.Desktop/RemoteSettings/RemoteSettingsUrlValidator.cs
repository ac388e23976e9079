/*
 * Checks the remote settings address when options are validated, keeping the address rule in a
 * static method that can be called without a Settings instance.
 */
using Microsoft.Extensions.Options;

namespace Brinzo.Desktop.RemoteSettings;

/// <summary>A named remote settings service is an absolute http or https address ending in "/rs/".</summary>
internal sealed class RemoteSettingsUrlValidator : IValidateOptions<Settings>
{
    /// <summary>
    /// An empty address passes as valid; name is ignored, so named options get the same check.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, Settings options) =>
        options.RemoteSettingsUrl.Length == 0 || IsRemoteSettingsUrl(options.RemoteSettingsUrl)
            ? ValidateOptionsResult.Success
            : ValidateOptionsResult.Fail("RemoteSettingsUrl must be an absolute http or https address ending in \"/rs/\"");

    public static bool IsRemoteSettingsUrl(string url) =>
        url.EndsWith("/rs/", StringComparison.Ordinal)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment) && string.IsNullOrEmpty(uri.UserInfo);
}
