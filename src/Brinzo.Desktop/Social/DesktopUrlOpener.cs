using System.Diagnostics;
using System.Runtime.InteropServices;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Social;

namespace Brinzo.Desktop.Social;

/// <summary>
/// Hands links to the system: <c>xdg-open</c> on Linux, the shell elsewhere. A desktop has no store app, so a
/// store app link (market://details?id=PACKAGE) opens the store's web page for the same package. Anything but
/// an http or https address (and mailto: for the share sheet) is refused. The address goes to the program as
/// one argument, never through a shell. A failure to start it, or its failure, is one log line; the web address
/// then goes on the clipboard (<paramref name="clipboard"/>, on the main thread), and the caller is told.
/// </summary>
public sealed class DesktopUrlOpener(Log log, Action<Action> post, string? opener = null, Action<string>? clipboard = null) : IUrlOpener
{
    public const string StoreWebPage = "https://play.google.com" + StoreLinks.StorePagePath + "?id=";

    private readonly string? _opener = opener ?? (OperatingSystem.IsLinux() ? "xdg-open" : null);

    public void Open(string url) => Open(url, static _ => { });

    public void Open(string url, Action<LinkFailure> failed)
    {
        if (WebAddressFor(url) is { } address) Launch(address, () => failed(new LinkFailure(Copy(address))));
        else
        {
            log.Error("refused to open a link that is neither a web address nor a store app link");
            failed(new LinkFailure(AddressCopied: false));
        }
    }

    /// <summary>Opens a mailto: link with the system's mail program; <paramref name="failed"/> hears when none takes it.</summary>
    public void OpenMail(string mailtoLink, Action? failed = null)
    {
        if (Uri.TryCreate(mailtoLink, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeMailto) Launch(mailtoLink, () => failed?.Invoke());
        else
        {
            log.Error("refused to open a mail link that is not a mailto: address");
            failed?.Invoke();
        }
    }

    // On the main thread: whether the address is now on the clipboard.
    private bool Copy(string address)
    {
        if (clipboard is null) return false;
        try
        {
            clipboard(address);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ExternalException)
        {
            log.Error($"could not put the address on the clipboard ({e.Message})");
            return false;
        }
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

    // failed runs on the main thread, once, when the system did not take the address.
    private void Launch(string address, Action failed)
    {
        try
        {
            var start = _opener is null ? new ProcessStartInfo(address) { UseShellExecute = true } : new ProcessStartInfo(_opener) { UseShellExecute = false };
            if (_opener is not null) start.ArgumentList.Add(address);
            start.RedirectStandardOutput = start.RedirectStandardError = !start.UseShellExecute;
#pragma warning disable RS0030 // the URL opener is the adapter that hands links to the system
            var process = Process.Start(start);
#pragma warning restore RS0030
            if (process is null || _opener is null)
            {
                process?.Dispose();
                return;
            }
            _ = WatchAsync(process, failed);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"could not open a link with the system ({_opener ?? "the shell"}: {e.Message})");
            failed();
        }
    }

    // xdg-open answers at once; its exit code says whether something took the link.
    private async Task WatchAsync(Process process, Action failed)
    {
        using (process)
        {
            var drainOut = process.StandardOutput.ReadToEndAsync();
            var drainErr = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            await Task.WhenAll(drainOut, drainErr).ConfigureAwait(false);
            var code = process.ExitCode;
            if (code != 0)
            {
                post(() =>
                {
                    log.Error($"could not open a link with the system ({_opener} ended with code {code})");
                    failed();
                });
            }
        }
    }
}
