using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Engine;
using Brinzo.Runs;
using Brinzo.Scenes;
using Brinzo.Testing.Game;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>
/// The program on a virtual display of the test's own, watching a proven run from its score board as a player
/// would: clicks on the SCORES and PLAY buttons, the run drawn under its REPLAY badge to its final score in the time
/// it was played, then again at ×2 in half of it, and BACK to the game as it was, its stored values untouched.
/// </summary>
[Collection(GameStatics.Name)]
public sealed partial class WatchRecordWindowTests : IDisposable
{
    public const string PublicCode = "0123456789abcdef01234567";
    public const string PrivateCode = "Wr1te-Code_0123456789abcdefghijklmnopqrstuvw";
    private const int EscapeKeysym = 0xff1b;
    private static readonly int[] Offsets = [0, 12, 400, 400];

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_proven_run_from_a_board_plays_in_the_window_to_its_score_twice_as_fast_at_x2_and_back_returns()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "X11 only");
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);
        Assert.SkipUnless(NativeLibrary.TryLoad("libXtst.so.6", out var xtst), "libXtst is not installed");

        var (recording, score) = PlayedRun(offsets: ShortRun);
        using var board = new RunBoard($"Pro Player|{score}|0|proven|2027-01-01|0\nPlain|3|0||2027-01-01|1\n",
            "Pro+Player", recording.Encode());

        Watch(display!.Name, xtst, board.LeaderboardUrl, PublicCode, PrivateCode, recording.FrameCount, score);
        Assert.Equal(2, board.Targets.Count(t => t.EndsWith("/run/Pro+Player", StringComparison.Ordinal)));
    }

    /// <summary>A run played in this process as a player would, to its game over; from <paramref name="seed"/> when given (a ticket's).</summary>
    public static (RunRecording Recording, int Score) PlayedRun(uint? seed = null, int[]? offsets = null)
    {
        using var play = new RecordedPlay(_ => 1f / 60f, runSeeds: seed is { } s ? () => s : null);
        play.PlayUntilOver(offsets ?? Offsets);
        Assert.True(play.Game.Host.StepUntil(() => play.GameOvers > 0, 30));
        Assert.True(play.Score > 0, "the run scored nothing, so it proves little");
        return (play.Recording!, play.Score);
    }

    /// <summary>
    /// Starts the program on the board at <paramref name="leaderboardUrl"/>, lets its game end, opens the score board,
    /// and watches the top entry's run twice (×1, then ×2), each to its end and BACK, checking the window as it goes.
    /// The window draws at its own rate; the times compared are the program's own (its frames' real times).
    /// </summary>
    private void Watch(string display, nint xtst, string leaderboardUrl, string publicCode, string privateCode, int frames, int score)
    {
        var layout = Layout.Of();
        var config = Directory.CreateDirectory(Path.Combine(_dir.Path, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "prefs.json"),
            """{ "PlayerName": { "type": "string", "value": "Watcher" }, "BestScore": { "type": "float", "value": 1 } }""");
        var settings = Path.Combine(config, "brinzo.json");
        File.WriteAllText(settings, $$"""
            { "LeaderboardUrl": "{{leaderboardUrl}}", "LeaderboardPublicCode": "{{publicCode}}", "LeaderboardPrivateCode": "{{privateCode}}",
              "Ads": { "Enabled": false } }
            """);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(settings, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var start = DesktopProgram.StartInfo(["--data-dir", _dir.Path, "--muted"], new Dictionary<string, string> { ["DISPLAY"] = display });
#pragma warning disable RS0030 // the test runs the program and talks to it while it runs
        using var program = Process.Start(start)!;
#pragma warning restore RS0030
        var lines = new ConcurrentQueue<string>();
        program.OutputDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        program.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        using var x = new XScreen(display, xtst);
        bool Said(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        // Looked at five times a second: reading the whole screen in a tight loop would starve the program's own drawing.
        void WaitFor(Func<bool> condition, string what, int seconds = 30)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                if (condition()) return;
                if (program.WaitForExit(200)) break;
            }
            if (program.HasExited) program.WaitForExit(); // its last lines in
            Assert.Fail(what + (program.HasExited ? $" (the program ended with {program.ExitCode})" : "") + "\n" + string.Join('\n', lines));
        }
        try
        {
            WaitFor(() => Said("first frame of MainScene"), "no main scene");
            // Nothing thrown: the time runs out and the game is over.
            WaitFor(() => x.Looks(layout.ScoresButton, Layout.ScoresBlue), "no game-over panel", 40);
            ReadPanel(WaitFor);
            x.Click(layout.ScoresButton);
            WaitFor(() => x.Looks(layout.PlayButton, Layout.PlayGreen), "no play button on the top row");
            var prefs = Path.Combine(config, "prefs.json");
            var stored = File.ReadAllBytes(prefs);

            var at1 = WatchOnce(x, layout, lines, WaitFor, score, doubleSpeed: false, endsSeen: 1);
            var at2 = WatchOnce(x, layout, lines, WaitFor, score, doubleSpeed: true, endsSeen: 2);

            // Every recorded frame played, each time; at ×1 in the time the run was played: never sooner, and later
            // only by what stalls of the window held back (a quarter of a second of the run a drawn frame at most).
            Assert.Equal(frames, at1.Played);
            Assert.Equal(frames, at2.Played);
            Assert.InRange(at1.Watched, at1.Run - Slack, at1.Run + Lag);
            // From where the click on ×2 came in, the rest of the run in half its time.
            var speed = SpeedLine().Match(string.Join('\n', lines));
            Assert.True(speed.Success, "no change of speed in the log");
            var (runFrom, watchedFrom) = (Seconds(speed, "run"), Seconds(speed, "watched"));
            Assert.True(runFrom < at2.Run / 2, $"×2 came in late, at {runFrom} s of the run");
            Assert.InRange(at2.Watched - watchedFrom, (at2.Run - runFrom) / 2 - Slack, (at2.Run - runFrom) / 2 + Lag);
            // Back where it was: the score board over the game over, the stored values as they were.
            WaitFor(() => x.Looks(layout.PlayButton, Layout.PlayGreen) && !x.Looks(layout.Badge, Layout.BadgeRed), "not back on the score board");
            Assert.Equal(stored, File.ReadAllBytes(prefs));
            Assert.False(Said("Upload"), "the replay sent something:\n" + string.Join('\n', lines));
            ReadPanel(WaitFor);
            x.Click(layout.CloseButton);
            WaitFor(() => x.Looks(layout.ScoresButton, Layout.ScoresBlue), "the score board's CLOSE did not answer after the replay");
            x.Press(EscapeKeysym);
            WaitFor(() => !x.Looks(layout.ScoresButton, Layout.ScoresBlue), "the game's back key did not answer after the replay");
        }
        finally
        {
            if (!program.HasExited) program.Kill();
            program.WaitForExit(5000);
        }
    }

    // Two of the program's own clock readings, in seconds: what rounding to the millisecond and a frame apart may part.
    private const double Slack = 0.05;

    // How far behind its clock a run may fall while the window stalls, on a machine shared with other work.
    private const double Lag = 5;

    private static double Seconds(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    // The panels take no press for a moment after they open: a player reads one before pressing.
    private static void ReadPanel(Action<Func<bool>, string, int> waitFor)
    {
        var reading = System.Diagnostics.Stopwatch.StartNew();
        waitFor(() => reading.Elapsed.TotalSeconds > Brinzo.Engine.PressGuard.DefaultSeconds + 0.15, "no time passed", 5);
    }

    private sealed record Watching(int Played, int Shown, double Run, double Watched);

    // One watch: PLAY, the badge, ×2 if asked, the end with its score, BACK; what the playback played, in what time.
    private static Watching WatchOnce(XScreen x, Layout layout, ConcurrentQueue<string> lines, Action<Func<bool>, string, int> waitFor,
        int score, bool doubleSpeed, int endsSeen)
    {
        ReadPanel(waitFor);
        x.Click(layout.PlayButton);
        waitFor(() => x.Looks(layout.Badge, Layout.BadgeRed), "no REPLAY badge", 30);
        Assert.True(x.Looks(layout.DoubleSpeed, Layout.Slate), "no ×2 button beside the badge");
        Assert.False(x.Looks(layout.EndScore, Layout.Gold, share: Layout.ScoreInk), "a final score before the run's end");
        if (doubleSpeed) x.Click(layout.DoubleSpeed);
        waitFor(() => lines.Count(l => l.Contains("replay: the run came to its end", StringComparison.Ordinal)) >= endsSeen, "the run did not end", 120);
        var end = lines.Where(l => l.Contains("replay: the run came to its end", StringComparison.Ordinal)).ElementAt(endsSeen - 1);
        var m = EndLine().Match(end);
        Assert.True(m.Success, end);
        Assert.Equal(score, int.Parse(m.Groups["score"].Value, CultureInfo.InvariantCulture));
        // The final score on the screen, gold where the speeds were (neither of them is gold), beside the badge that stays.
        waitFor(() => x.Looks(layout.EndScore, Layout.Gold, share: Layout.ScoreInk) && !x.Looks(layout.DoubleSpeed, Layout.Slate)
            && x.Looks(layout.Badge, Layout.BadgeRed), "no final score on the screen", 10);
        x.Click(layout.Back);
        waitFor(() => !x.Looks(layout.Badge, Layout.BadgeRed), "BACK did not leave the replay", 10);
        return new Watching(int.Parse(m.Groups["played"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["shown"].Value, CultureInfo.InvariantCulture),
            Seconds(m, "run"), Seconds(m, "watched"));
    }

    [GeneratedRegex(@"replay: speed ×2 from frame (?<frame>\d+) \((?<run>[\d.]+) s of run in (?<watched>[\d.]+) s\)")]
    private static partial Regex SpeedLine();

    [GeneratedRegex(@"at score (?<score>\d+) \((?<played>\d+) frames played in (?<shown>\d+) shown, (?<run>[\d.]+) s of run in (?<watched>[\d.]+) s\)")]
    private static partial Regex EndLine();

    /// <summary>Where the buttons and marks are in a 1280 by 720 window, as the game lays them out, and their colours.</summary>
    public sealed record Layout(Rect ScoresButton, Rect PlayButton, Rect CloseButton, Rect Badge, Rect DoubleSpeed, Rect Back, Rect EndScore)
    {
        public const uint ScoresBlue = 0x3A7CF5, PlayGreen = 0x2E965C, BadgeRed = 0xD62834, Gold = 0xFFC53D, Slate = 0x546280;

        /// <summary>The share of the final score's box that its gold digits cover, one digit or more.</summary>
        public const double ScoreInk = 0.005;

        public static Layout Of()
        {
            using var game = SceneGame.InWindow(1280, 720);
            Rect Of(string name) => game.Engine.UI.ScreenRect(game.Find(name).GetComponent<UIElement>()!);
            var scores = Of(SceneNames.ScoreBoardButton);
            var play = Of(ScoreBoardPanel.RowPlay(1));
            var close = Of(ScoreBoardPanel.CloseName);
            var (recording, _) = (game.Engine.Runs.Snapshot(), 0);
            using var playback = new RunPlayback(recording, new PlaybackParts { Input = new NoInput(), Window = new HeadlessPlatform() });
            Rect Control(string name) => playback.Controls.UI.ScreenRect(playback.Controls.ActiveScene!.Find(name)!.GetComponent<UIElement>()!);
            return new Layout(scores, play, close, Control(RunPlayback.BadgeName), Control(RunPlayback.DoubleSpeedName), Control(RunPlayback.BackName),
                Control(RunPlayback.EndTextName));
        }

        private sealed class NoInput : IInputSource
        {
            public void Poll(InputState state) { }
        }
    }

    /// <summary>A board that answers the list, an empty rank, and one entry's run; 404 for everything else.</summary>
    private sealed class RunBoard : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly ConcurrentQueue<string> _targets = new();
        private readonly string _list;
        private readonly string _runName;
        private readonly byte[] _run;

        public RunBoard(string list, string runName, byte[] run)
        {
            (_list, _runName, _run) = (list, runName, run);
            var port = LoopbackPort.Free();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            LeaderboardUrl = $"http://127.0.0.1:{port}/lb/";
            _ = Task.Run(Serve);
        }

        public string LeaderboardUrl { get; }

        public IReadOnlyCollection<string> Targets => _targets;

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                var target = context.Request.RawUrl ?? "";
                _targets.Enqueue(target);
                var (status, type, body) = target switch
                {
                    _ when target == $"/lb/{PublicCode}/pipe/0/25" => (200, "text/plain", System.Text.Encoding.UTF8.GetBytes(_list)),
                    _ when target.StartsWith($"/lb/{PublicCode}/pipe-get/", StringComparison.Ordinal) => (200, "text/plain", []),
                    _ when target == $"/lb/{PublicCode}/run/{_runName}" => (200, "application/octet-stream", _run),
                    _ => (404, "text/plain", "no such entry"u8.ToArray()),
                };
                context.Response.StatusCode = status;
                context.Response.ContentType = type;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
