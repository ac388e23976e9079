using System.Diagnostics;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Social;

namespace Brinzo.Desktop.Social;

/// <summary>
/// Hands links to the system: <c>xdg-open</c> on Linux, the shell elsewhere. A desktop has no store app, so a
/// store app link (market://details?id=PACKAGE) opens the store's web page for the same package. Anything but
/// an http or https address (and mailto: for the share sheet) is refused. The address goes to the program as
/// one argument, never through a shell. A failure to start it, or its failure, is one log line.
/// </summary>
public sealed class DesktopUrlOpener(Log log, Action<Action> post, string? opener = null) : IUrlOpener
{
    public const string StoreWebPage = "https://play.google.com" + StoreLinks.StorePagePath + "?id=";

    private readonly string? _opener = opener ?? (OperatingSystem.IsLinux() ? "xdg-open" : null);

    public void Open(string url)
    {
        if (WebAddressFor(url) is { } address) Launch(address);
        else log.Error("refused to open a link that is neither a web address nor a store app link");
    }

    /// <summary>Opens a mailto: link with the system's mail program.</summary>
    public void OpenMail(string mailtoLink)
    {
        if (Uri.TryCreate(mailtoLink, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeMailto) Launch(mailtoLink);
        else log.Error("refused to open a mail link that is not a mailto: address");
    }

    /// <summary>The address handed to the system for <paramref name="url"/>, or null when it is refused.</summary>
    public static string? WebAddressFor(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return uri.AbsoluteUri;
        if (uri.Scheme == "market" && uri.Host == "details" && uri.AbsolutePath is "" or "/"
            && StoreLinks.IdOf(uri) is { } package && StoreLinks.IsPackageName(package))
            return StoreWebPage + package;
        return null;
    }

    private void Launch(string address)
    {
        try
        {
            var start = _opener is null ? new ProcessStartInfo(address) { UseShellExecute = true } : new ProcessStartInfo(_opener) { UseShellExecute = false };
            if (_opener is not null) start.ArgumentList.Add(address);
            start.RedirectStandardOutput = start.RedirectStandardError = !start.UseShellExecute;
            var process = Process.Start(start);
            if (process is null || _opener is null)
            {
                process?.Dispose();
                return;
            }
            _ = WatchAsync(process);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"could not open a link with the system ({_opener ?? "the shell"}: {e.Message})");
        }
    }

    // xdg-open answers at once; its exit code says whether something took the link.
    private async Task WatchAsync(Process process)
    {
        using (process)
        {
            var drainOut = process.StandardOutput.ReadToEndAsync();
            var drainErr = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            await Task.WhenAll(drainOut, drainErr).ConfigureAwait(false);
            var code = process.ExitCode;
            if (code != 0) post(() => log.Error($"could not open a link with the system ({_opener} ended with code {code})"));
        }
    }
}
