using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brinzo.EndToEnd.Tests.Support;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>
/// The program as published for players, compiled ahead of time to native code, in a window of its own: what trimming
/// and precompiling could break (JSON, bound settings, the web server, its page, native libraries, a run's replay)
/// works there as it does in the build the other tests run. Publishing costs a minute or so, so one publish is
/// checked for all of it (and shared with the other tests that play it).
/// </summary>
public sealed partial class PublishedProgramTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Config(string name) => Path.Combine(_dir.Path, "config", name);

    private string Log() => File.ReadAllText(Path.Combine(_dir.Path, "state", "brinzo.log"));

    [Fact]
    [SupportedOSPlatform("linux")]
    public async Task The_published_program_is_native_runs_its_service_fetches_remote_settings_uploads_serves_the_board_page_and_records_a_run_it_replays()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the published program is built for linux-x64 here");
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);
        var ct = TestContext.Current.CancellationToken;
        var program = PublishedDesktop.Shared(TimeSpan.FromMinutes(5));

        // Native code, not a runtime with the program's assemblies bundled into one file: no bundle marker in it, and
        // nothing beside it but native libraries, assets and the symbols.
        Assert.Equal(-1, IndexOf(File.ReadAllBytes(program), BundleSignature));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(program)!, "*.dll"));

        // Each file the program reads at start, in the form it expects: a best score an earlier run could not send,
        // the window's settings, and game settings that name codes but no address (so the local board stays).
        Directory.CreateDirectory(Path.Combine(_dir.Path, "config"));
        File.WriteAllText(Config("pending-score.json"), """{"Name": "Kept", "Score": 41}""");
        File.WriteAllText(Config("desktop.json"), """{"muted": true, "frameCap": 30, "effectsVolume": 0.5}""");
        File.WriteAllText(Config("brinzo.json"),
            """{"LeaderboardPublicCode": "0123456789abcdef01234567", "LeaderboardPrivateCode": "abcdefghijABCDEFGHIJ0123456789abcdefghij-_Xy"}""");
        File.SetUnixFileMode(Config("brinzo.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var shot = _dir.File("shot.png");
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _dir.Path,
        };
        // Long enough for the checks below to end while it runs, even on a busy machine; then it quits by itself.
        // Its web server, which otherwise starts only for the board's page, from the start.
        foreach (var a in new[] { "--data-dir", _dir.Path, "--screenshot", shot, "--screenshot-after", "10", "--muted", "--serve-board" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display!.Name;

#pragma warning disable RS0030 // the test runs the published program
        using var running = Process.Start(start)!;
#pragma warning restore RS0030
        var stdout = new StringBuilder();
        var serviceLine = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        running.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            if (e.Data.StartsWith("local leaderboard running at ", StringComparison.Ordinal)) serviceLine.TrySetResult(e.Data);
        };
        running.BeginOutputReadLine();
        var stderr = running.StandardError.ReadToEndAsync(ct);
        try
        {
            var line = await serviceLine.Task.WaitAsync(Patience, ct);
            var board = new Uri(ServiceAddress().Match(line).Groups["lb"].Value);
            Assert.True(await Eventually.TrueAsync(() => Log().Contains("INFO  Remote Config: RemoteConfigVal: 3") && Log().Contains("INFO  Upload Successful"), Patience),
                $"not within {Patience.TotalSeconds} s; the log holds:\n{Log()}");
            Assert.Contains("local leaderboard answered in the game from ", Log());

            using var codes = JsonDocument.Parse(File.ReadAllText(Config("leaderboard-codes.json")));
            var read = codes.RootElement.GetProperty("PublicCode").GetString()!;
            var write = codes.RootElement.GetProperty("PrivateCode").GetString()!;
            using var http = new HttpClient { BaseAddress = board, Timeout = TimeSpan.FromSeconds(20) };

            using (var added = await http.GetAsync($"{write}/add/Published/77", ct))
                Assert.True(added.IsSuccessStatusCode, $"the upload was answered {(int)added.StatusCode}");
            var list = await http.GetStringAsync($"{read}/pipe/0/25", ct);
            Assert.StartsWith("Published|77|", list);
            Assert.Contains("\nKept|41|", list);

            using var page = await http.GetAsync($"{read}/", ct);
            Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
            var html = await page.Content.ReadAsStringAsync(ct);
            Assert.Contains("Published", html);
            foreach (var file in (string[])["board.js", "board.css", "board.svg"])
            {
                using var answer = await http.GetAsync($"{read}/{file}", ct);
                Assert.True(answer.IsSuccessStatusCode && (await answer.Content.ReadAsByteArrayAsync(ct)).Length > 0, $"{file}: {(int)answer.StatusCode}");
            }

            // All of that (the board's codes, a player's token, its page served) without OpenSSL loaded, which the
            // platform's hashes and random bytes would bring in for a few bytes each.
            var loaded = File.ReadAllText($"/proc/{running.Id}/maps");
            Assert.DoesNotContain("libcrypto.so", loaded);
            Assert.DoesNotContain("libssl.so", loaded);
            // Nor, with the sound off, the sound server's client: the device opens only once the sound is on.
            Assert.DoesNotContain("libpulse", loaded);

            if (!running.WaitForExit(Patience)) Assert.Fail($"the program did not quit after its screenshot\n{stdout}");
            running.WaitForExit();
        }
        finally
        {
            if (!running.HasExited) running.Kill(entireProcessTree: true);
        }

        Assert.True(running.ExitCode == 0, $"exit code {running.ExitCode}\n{stdout}\n{await stderr}");
        var log = Log();
        Assert.DoesNotContain(" ERROR ", log);
        Assert.Contains("leaderboard codes given without LeaderboardUrl; using the local leaderboard", log);
        Assert.Contains("INFO  Ads Initialised !!", log);
        // The network fills with the balls the game advertised to it (of the many units asked for, some fill by now).
        Assert.Matches("ad loaded !!\\{.*\"Network\": \"Brinzo house ads\", \"Creative\": \"The [A-Za-z]+ ball\"", log);
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Config("prefs.json"))))
            Assert.Equal(3, prefs.RootElement.GetProperty("interstitialLevelCount").GetProperty("value").GetInt32());
        Assert.False(File.Exists(Config("pending-score.json")), "the sent score is still kept");
        Assert.True(File.Exists(Config("desktop.json")), "the window's settings were moved aside");

        // A drawn picture (sprites and shaped text), not one flat colour.
        var png = Png.Read(shot);
        var colours = png.Colours(step: 4);
        Assert.True(colours >= 16, $"only {colours} colours");

        // A returning player's run, left to run out of time, recorded by the program and replayed by it to the same end.
        var run = _dir.File("run.brzr");
        var replayed = RecordAndReplay(program, display.Name, run);
        var recording = Brinzo.Engine.RunRecording.Decode(File.ReadAllBytes(run));
        Assert.Equal($"replay score=0 game-over=yes frames={recording.FrameCount}", string.Join(' ', replayed.Trim().Split(' ').Take(4)));
    }

    private static string RecordAndReplay(string program, string display, string run)
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(Path.Combine(data.Path, "config"));
        File.WriteAllText(Path.Combine(data.Path, "config", "prefs.json"), """{ "PlayerName": { "type": "string", "value": "Returning" } }""");
        var record = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The stage's time runs out some thirteen seconds in; the screenshot ends the program well after that.
        foreach (var a in new[] { "--data-dir", data.Path, "--muted", "--record", run, "--screenshot", data.File("shot.png"), "--screenshot-after", "30" })
            record.ArgumentList.Add(a);
        record.Environment["DISPLAY"] = display;
        var (recorded, recordOut, recordErrors) = ProcessOutput.Collect(record, Patience, "the recording launch");
        Assert.True(recorded == 0 && File.Exists(run), $"exit code {recorded}, recording kept: {File.Exists(run)}\n{recordOut}\n{recordErrors}");

        var replay = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--data-dir", data.Path, "--replay", run }) replay.ArgumentList.Add(a);
        var (code, replayed, replayErrors) = ProcessOutput.Collect(replay, Patience, "the replay");
        Assert.True(code == 0, replayErrors);
        return replayed;
    }

    // What the .NET host writes into a program whose assemblies are bundled into its one file.
    private static readonly byte[] BundleSignature =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    [GeneratedRegex(@"^local leaderboard running at (?<lb>http://127\.0\.0\.1:\d+/lb/),")]
    private static partial Regex ServiceAddress();
}
