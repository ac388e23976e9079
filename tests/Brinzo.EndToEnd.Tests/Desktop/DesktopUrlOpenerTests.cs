/*
 * Checks how a link becomes a web address, how that address reaches an opener program, and what is
 * logged, copied and told to the caller when it does not get through. Where a link should reach an
 * opener, a small shell script or a path with no file behind it stands in for the system's own.
 * `Script` writes such a script, and `Startable` runs it until it starts. The result of a started
 * opener can arrive after `Open` returns, so those tests poll for up to ten seconds before
 * asserting.
 */
using System.Diagnostics;
using Brinzo.Desktop.Social;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Engine;
using Brinzo.Host;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>What the desktop hands to the system for a link, and what it says when the system will not take it.</summary>
public sealed class DesktopUrlOpenerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own folder and a
    /// name such as `fails.sh` can be used again.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Null means the link is refused. The id `com.brinzo.game%26x%3D1` decodes to
    /// `com.brinzo.game&amp;x=1`, which would add a second query parameter to the store address;
    /// `brinzo` has no dot, unlike the ids accepted above it.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.brinzo.game", "https://play.google.com/store/apps/details?id=com.brinzo.game")]
    [InlineData("http://192.0.2.10:5080/board", "http://192.0.2.10:5080/board")]
    [InlineData("market://details?id=com.brinzo.game", "https://play.google.com/store/apps/details?id=com.brinzo.game")]
    [InlineData("market://details?id=org.example.hoops_2", "https://play.google.com/store/apps/details?id=org.example.hoops_2")]
    [InlineData("market://details?id=com.brinzo.game%26x%3D1", null)]
    [InlineData("market://details?id=brinzo", null)]
    [InlineData("market://search?q=brinzo", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Web_addresses_go_as_they_are_a_store_app_link_as_the_stores_web_page_and_nothing_else(string url, string? handed) =>
        Assert.Equal(handed, DesktopUrlOpener.WebAddressFor(url));

    [Fact]
    public void The_address_reaches_the_system_opener_as_one_argument()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("the opener is a shell script here");
        var got = _dir.File("got.txt");
        // printf repeats its format for each argument, so an address split in two would leave two
        // bars. The script is not passed through `Startable`: run without arguments it would
        // already write a lone `|`, which could end the wait below too early.
        var opener = Script("opener.sh", $"printf '%s|' \"$@\" > '{got}'");
        var lines = new MemoryLogSink();
        var log = new Log(lines);

        new DesktopUrlOpener(log, a => a(), opener).Open("market://details?id=com.brinzo.game");

        // The shell creates the file for the redirection before printf writes to it, so existing
        // is not enough: the wait also needs content.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(got) && File.ReadAllText(got).Length > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal("https://play.google.com/store/apps/details?id=com.brinzo.game|", File.ReadAllText(got));
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void An_opener_that_fails_or_is_missing_is_one_error_line_each()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("the opener is a shell script here");
        var lines = new MemoryLogSink();
        var log = new Log(lines);

        // Three different failures: an opener that starts and ends with a code other than zero,
        // one that cannot start, and a link refused for its address, which therefore needs no
        // opener path.
        new DesktopUrlOpener(log, a => a(), Startable(Script("fails.sh", "exit 3"))).Open("https://example.org/");
        new DesktopUrlOpener(log, a => a(), _dir.File("no-such-opener")).Open("https://example.org/");
        new DesktopUrlOpener(log, a => a()).Open("file:///etc/passwd");

        Assert.True(SpinWait.SpinUntil(() => lines.Errors.Count() == 3, TimeSpan.FromSeconds(10)), string.Join("\n", lines.Errors));
        Assert.Contains(lines.Errors, e => e.Contains("ended with code 3", StringComparison.Ordinal));
        Assert.Contains(lines.Errors, e => e.StartsWith("could not open a link with the system", StringComparison.Ordinal) && e.Contains("no-such-opener", StringComparison.Ordinal));
        Assert.Contains("refused to open a link that is neither a web address nor a store app link", lines.Errors);
    }

    [Fact]
    public void A_link_the_system_does_not_take_goes_on_the_clipboard_as_its_web_address_and_the_caller_is_told()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("the opener is a shell script here");
        var log = new Log(new MemoryLogSink());
        // `a => a()` runs a callback on whichever thread hands it over, so callbacks may come from
        // several threads at once; hence the concurrent queues.
        var copied = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var told = new System.Collections.Concurrent.ConcurrentQueue<(string Link, LinkFailure Failure)>();
        void Tell(string link, LinkFailure failure) => told.Enqueue((link, failure));

        new DesktopUrlOpener(log, a => a(), Startable(Script("fails.sh", "exit 3")), copied.Enqueue)
            .Open("market://details?id=com.brinzo.game", f => Tell("store app", f));
        new DesktopUrlOpener(log, a => a(), _dir.File("no-such-opener"), copied.Enqueue).Open("https://example.org/page", f => Tell("web", f));
        new DesktopUrlOpener(log, a => a(), _dir.File("no-such-opener"), copied.Enqueue).Open("file:///etc/passwd", f => Tell("refused", f));
        new DesktopUrlOpener(log, a => a(), _dir.File("no-such-opener")).Open("https://example.org/", f => Tell("no clipboard", f));

        Assert.True(SpinWait.SpinUntil(() => told.Count == 4, TimeSpan.FromSeconds(10)), string.Join("\n", told));
        // `AddressCopied` is true only where the link has a web address and a clipboard callback
        // was given. `ToDictionary` throws on a repeated key, so a caller told twice fails the
        // test too.
        Assert.Equal(
            new Dictionary<string, bool> { ["store app"] = true, ["web"] = true, ["refused"] = false, ["no clipboard"] = false },
            told.ToDictionary(t => t.Link, t => t.Failure.AddressCopied));
        // Sorted because the failing script and the missing opener may report in either order.
        Assert.Equal(["https://example.org/page", "https://play.google.com/store/apps/details?id=com.brinzo.game"], copied.Order());
    }

    [Fact]
    public void A_mail_link_no_program_takes_tells_the_caller_and_copies_nothing()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("the opener is a shell script here");
        var lines = new MemoryLogSink();
        var log = new Log(lines);
        var copied = new List<string>();
        var told = 0;

        // Nothing waits here, and `told` and `copied` are not synchronised: the failed start has
        // to be reported before `OpenMail` returns.
        new DesktopUrlOpener(log, a => a(), _dir.File("no-such-opener"), copied.Add).OpenMail("mailto:?subject=x", () => told++);

        Assert.Equal(1, told);
        Assert.Empty(copied);
        Assert.Single(lines.Errors);
    }

    // A script just written cannot be started while another test's process, forked in that moment, still holds
    // the write handle ("Text file busy"); this one is harmless to run, so it is run until it starts.
    private static string Startable(string script)
    {
        // The exception filter is what ends the loop: attempts 0 to 49 each pause 20 ms, about a
        // second in all, and the next failure leaves the method as the exception itself.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
#pragma warning disable RS0030 // the test runs the opener's script to see that it can start
                using var probe = Process.Start(new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true })!;
#pragma warning restore RS0030
                // Only the start counts. The exit code is not read, so a script that ends with 3
                // is still returned as startable.
                probe.WaitForExit();
                return script;
            }
            catch (System.ComponentModel.Win32Exception) when (attempt < 50)
            {
#pragma warning disable RS0030 // the busy file sends no event when it is free: the start is tried again after a pause
                Thread.Sleep(20);
#pragma warning restore RS0030
            }
        }
    }

    private string Script(string name, string body)
    {
        var path = _dir.File(name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the script could not be started by its path. The call is guarded
        // because Unix file modes are not supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
