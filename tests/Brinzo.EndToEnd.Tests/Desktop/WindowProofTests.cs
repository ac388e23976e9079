using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.Versioning;
using System.Text;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Engine;
using Brinzo.Runs;
using Brinzo.Scenes;
using Brinzo.Services.Leaderboard;
using Brinzo.Testing.Game;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>
/// Runs played in the window of the published program (native code), as a player plays them: clicks on the court and
/// the buttons, the back key on the ads, the focus moved to another window. Each run is played from a ticket of the
/// service program of the debug build (JIT-compiled, in a process of its own) on a board that takes proven runs only,
/// and its proof, sent as any client would send it, is taken there: the two builds play the run alike. One launch
/// plays at the display's rate, then unfocused at 30 frames a second, with a continue by energy, one by a rewarded ad
/// and interstitials between; a second launch plays with no frame cap.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class WindowProofTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    [SupportedOSPlatform("linux")]
    public async Task Runs_played_in_the_published_programs_window_at_each_frame_rate_with_continues_and_ads_are_proven_on_the_debug_builds_service()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the published program is built for linux-x64 here");
        Assert.SkipWhen(ProgramPath.Find("xdotool") is null, "xdotool is not installed");
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);
        var ct = TestContext.Current.CancellationToken;
        var buttons = Buttons(Width, Height);
        var program = PublishedDesktop.Shared(TimeSpan.FromMinutes(5));

        var codes = BoardCodes.Generate();
        var port = LoopbackPort.Free();
        using var service = StartService(port, codes);
        var server = new Uri($"http://127.0.0.1:{port}/");
        try
        {
            Assert.Equal(200, (await FirstAnswer.GetAsync(service, server, $"/lb/{codes.PublicCode}/pipe/0/1")).Status);
            var board = new Uri(server, "lb/");
            var player = new Player(display!.Name, buttons);

            // The display's rate, then unfocused; an interstitial at each of the first two game overs (the play counter
            // is at the interstitial's turn), a continue by energy after the first and one by a rewarded ad after the second.
            var steady = await PlayAsync(program, player, board, codes, "Steady", frameCap: null, playTime: 1, async game =>
            {
                await game.ShootUntilGameOverAsync(player, 2);
                await game.CloseAdsAsync(player);
                player.Click(SceneNames.ContinueButton);
                // The game pauses as its window loses the focus; the player goes on from the pause, still unfocused.
                await Task.Delay(500, ct);
                player.FocusAway();
                await Task.Delay(700, ct);
                player.Click(SceneNames.ContinueGameButton);
                await game.ShootUntilGameOverAsync(player, 3);
                await game.CloseAdsAsync(player);
                player.Click(SceneNames.WatchAdButton);
                await game.WaitForAsync(l => l.StartsWith("house ad rewarded", StringComparison.Ordinal), Patience);
                await game.CloseAdsAsync(player);
                await game.ShootUntilGameOverAsync(player, 4);
            }, ct);
            var uncapped = await PlayAsync(program, player, board, codes, "Uncapped", frameCap: "none", playTime: 0,
                game => game.ShootUntilGameOverAsync(player, 2), ct);

            using var http = new HttpClient { BaseAddress = board, Timeout = TimeSpan.FromSeconds(60) };
            foreach (var run in new[] { steady, uncapped })
            {
                var body = Encoding.ASCII.GetBytes(run.Ticket + "\n").Concat(run.Bytes).ToArray();
                using var content = new ByteArrayContent(body);
                using var answer = await http.PostAsync($"{codes.PrivateCode}/proof/{run.Name}/{run.Score}", content, ct);
                var said = await answer.Content.ReadAsStringAsync(ct);
                Assert.True(answer.IsSuccessStatusCode, $"the proof of {run.Name} ({run.Score}) was answered {(int)answer.StatusCode}: {said}\n{run.Describe()}");
            }
            var list = await http.GetStringAsync($"{codes.PublicCode}/pipe/0/25", ct);
            Assert.Contains($"Steady|{steady.Score}|", list);
            Assert.Contains($"Uncapped|{uncapped.Score}|", list);

            // The runs are what they were meant to be: the outside events in the one, unfocused frames at 30 a second.
            var events = steady.Recording.Events.Select(e => e.Kind).ToList();
            Assert.Equal(1, events.Count(k => k == RunEvents.EnergyContinue));
            Assert.Equal(1, events.Count(k => k == RunEvents.RewardedContinue));
            Assert.Equal(1, events.Count(k => k == RunEvents.FocusPause));
            Assert.Equal(3, events.Count(k => k == RunEvents.GameOver));
            Assert.True(steady.HeldFrames > 0, "no frame was held by an ad");
            Assert.True(steady.Interstitials > 0, "no interstitial was shown in the run");
            var paused = steady.Recording.Events.First(e => e.Kind == RunEvents.FocusPause).Frame;
            Assert.True(steady.MedianMs(paused, steady.Recording.FrameCount) >= 30, steady.Describe());
            foreach (var run in new[] { steady, uncapped })
            {
                TestContext.Current.TestOutputHelper?.WriteLine(run.Describe());
                Assert.True(run.BytesPerMinute <= 4096, run.Describe());
            }
        }
        finally
        {
            if (!service.HasExited) service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync(CancellationToken.None);
        }
    }

    private const int Width = 1280, Height = 720;

    // Where the buttons are in a window of the size the program opens, laid out by the game itself.
    private static Dictionary<string, Vector2> Buttons(int width, int height)
    {
        var g = SceneGame.InWindow(width, height);
        try
        {
            g.Find(SceneNames.PanelGameOver).SetActive(true);
            g.Find(SceneNames.PanelExitMenu).SetActive(true);
            g.Find(SceneNames.PanelMissionComplete).SetActive(true);
            g.Step(60);
            return new[] { SceneNames.ContinueButton, SceneNames.WatchAdButton, SceneNames.NewGameButton, SceneNames.ContinueGameButton, SceneNames.NextStageButton }
                .ToDictionary(n => n, n => g.Engine.UI.ScreenRect(g.Get<UIElement>(n)).Center);
        }
        finally { g.Dispose(); }
    }

    private Process StartService(int port, BoardCodes codes) => ServiceProgram.Start(_dir.Path, port, new Dictionary<string, string>
    {
        ["Boards__0__PublicCode"] = codes.PublicCode,
        ["Boards__0__PrivateCode"] = codes.PrivateCode,
        ["Boards__0__RequireProof"] = "true",
        ["Database"] = _dir.File("board.db"),
        ["HOME"] = Directory.CreateDirectory(_dir.File("home")).FullName,
    });

    // One launch of the program: its first run begins with the main scene, before the board's ticket can have come,
    // so it is left to run out; NEW GAME then starts the run from the ticket, which `play` plays to its end.
    [SupportedOSPlatform("linux")]
    private async Task<Run> PlayAsync(string program, Player player, Uri board, BoardCodes codes, string name, string? frameCap, int playTime,
        Func<GameInWindow, Task> play, CancellationToken ct)
    {
        // A best far above any run's, so that the game sends no proof of its own: the test sends each as a client would.
        var data = Directory.CreateDirectory(_dir.File(name)).FullName;
        var config = Directory.CreateDirectory(Path.Combine(data, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "prefs.json"), $$"""
            {
              "PlayerName": { "type": "string", "value": "{{name}}" },
              "power": { "type": "int", "value": 1 },
              "PlayTime": { "type": "int", "value": {{playTime}} },
              "BestScore": { "type": "float", "value": 100000 },
              "interstitialLevelCount": { "type": "int", "value": 3 }
            }
            """);
        File.WriteAllText(Path.Combine(config, "desktop.json"), frameCap is null ? """{"muted": true}""" : $$"""{"muted": true, "frameCap": "{{frameCap}}"}""");
        // Ads that always fill, at once, with short waits: the interstitial's close after a second, the reward after two.
        File.WriteAllText(Path.Combine(config, "brinzo.json"), $$"""
            {
              "LeaderboardUrl": "{{board}}", "LeaderboardPublicCode": "{{codes.PublicCode}}", "LeaderboardPrivateCode": "{{codes.PrivateCode}}",
              "LeaderboardTickets": true,
              "Ads": { "FillRate": 1, "Seed": 7, "MinLatency": 0.1, "MaxLatency": 0.2, "CloseDelay": 1, "RewardedCountdown": 2 }
            }
            """);
        File.SetUnixFileMode(Path.Combine(config, "brinzo.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var file = Path.Combine(data, "run.brzr");
        using var game = GameInWindow.Start(program, player.Display, ["--data-dir", data, "--muted", "--record", file]);
        try
        {
            await game.WaitForAsync(l => l.Contains("first frame of MainScene", StringComparison.Ordinal), Patience);
            await game.WaitForGameOversAsync(1, Patience);
            player.Click(SceneNames.NewGameButton);
            await play(game);
        }
        catch (Exception e) when (e is TimeoutException or Xunit.Sdk.XunitException)
        {
            throw new InvalidOperationException($"{name}: {e.Message}\nthe buttons: {player.Buttons}\nthe program wrote:\n{game.Output}", e);
        }
        finally
        {
            game.Stop();
        }
        Assert.True(File.Exists(file + ".ticket"), $"{name}: the run was not played from a ticket\n{game.Output}");
        var bytes = File.ReadAllBytes(file);
        return new Run(name, File.ReadAllText(file + ".ticket").Trim(),
            int.Parse(File.ReadAllText(file + ".score").Trim(), CultureInfo.InvariantCulture), bytes, RunRecording.Decode(bytes),
            game.InterstitialsAfterFirstGameOver);
    }

    private sealed record Run(string Name, string Ticket, int Score, byte[] Bytes, RunRecording Recording, int Interstitials)
    {
        public int HeldFrames => Enumerable.Range(0, Recording.FrameCount).Count(Recording.Held);

        public double BytesPerMinute => Bytes.Length / (Recording.Seconds / 60);

        public double MedianMs(int from, int to)
        {
            var ms = Enumerable.Range(from, to - from).Where(f => !Recording.Held(f)).Select(Recording.FrameMilliseconds).Order().ToList();
            return ms.Count == 0 ? 0 : ms[ms.Count / 2];
        }

        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"{Name}: score {Score}, {Recording.FrameCount} frames in {Recording.Seconds:0.0} s (median {MedianMs(0, Recording.FrameCount)} ms, {HeldFrames} held), " +
            $"{Bytes.Length} bytes, {BytesPerMinute:0} bytes a minute, events {string.Join(' ', Recording.Events.Select(e => RunEvents.Name(e.Kind)).Distinct())}");
    }

    /// <summary>Clicks and keys sent to the display through xdotool (the X server's XTEST), as a player's would be.</summary>
    private sealed class Player(string display, Dictionary<string, Vector2> buttons)
    {
        // On the court, left of where the panels open: a tap that comes as the game ends finds no button there.
        private static readonly Vector2 Court = new(Width * 0.1f, Height * MainScene.CourtPoint.Y);

        public string Display => display;

        public string Buttons => string.Join(", ", buttons.Select(b => $"{b.Key} {b.Value}"));

        // The buttons are all on panels, which take no press for a moment after they open: a player reads one first.
        public void Click(string button)
        {
            var at = buttons[button];
            var read = (Brinzo.Engine.PressGuard.DefaultSeconds + 0.15).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Xdotool("sleep", read, "mousemove", Whole(at.X), Whole(at.Y), "click", "1");
        }

        public void Click(Vector2 at) => Xdotool("mousemove", Whole(at.X), Whole(at.Y), "click", "1");

        public void Key(string key) => Xdotool("key", key);

        // A throw as a player times it: the tap that brings the ball up and, a moment later, the shot.
        public Task ThrowAsync(int shot)
        {
            var delay = ShotDelays[shot % ShotDelays.Length];
            Xdotool("mousemove", Whole(Court.X), Whole(Court.Y), "click", "1", "sleep", delay, "click", "1");
            return Task.Delay(1200, TestContext.Current.CancellationToken);
        }

        public async Task ShootAsync(int throws)
        {
            for (var i = 0; i < throws; i++) await ThrowAsync(i);
        }

        /// <summary>The keyboard's focus moved to the root window, away from the game's.</summary>
        public void FocusAway()
        {
            var root = Xdotool("search", "--maxdepth", "0", "--name", "").Trim().Split('\n')[0];
            Xdotool("windowfocus", root);
        }

        // One shot in three near the best moment, the others short: a basket now and then, and games that end soon.
        private static readonly string[] ShotDelays = ["0.87", "0.4", "0.55", "0.85", "0.45", "0.6"];

        private static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

        private string Xdotool(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            var (code, stdout, stderr) = ProcessOutput.Collect(start, TimeSpan.FromSeconds(20), "xdotool");
            if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {code} {stderr}");
            return stdout;
        }
    }

    /// <summary>The program in its window, its output read line by line as it comes.</summary>
    private sealed class GameInWindow : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private int _shots;
        private int _stages;

        private GameInWindow(Process process) => _process = process;

        public static GameInWindow Start(string program, string display, string[] args)
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
#pragma warning disable RS0030 // the test runs the published program
            var game = new GameInWindow(Process.Start(start)!);
#pragma warning restore RS0030
            game._process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (game._lines) game._lines.Add(l); };
            game._process.ErrorDataReceived += (_, e) => { if (e.Data is { } l && !l.StartsWith("ALSA lib ", StringComparison.Ordinal)) lock (game._lines) game._lines.Add(l); };
            game._process.BeginOutputReadLine();
            game._process.BeginErrorReadLine();
            return game;
        }

        public string Output
        {
            get { lock (_lines) return string.Join('\n', _lines); }
        }

        private int Count(Func<string, bool> match)
        {
            lock (_lines) return _lines.Count(match);
        }

        private static bool IsGameOver(string line) => line.StartsWith("run recorded: ", StringComparison.Ordinal);

        public async Task WaitForAsync(Func<string, bool> match, TimeSpan within, int count = 1, bool optional = false)
        {
            var waited = Stopwatch.StartNew();
            while (Count(match) < count)
            {
                if (_process.HasExited) throw new TimeoutException($"the program ended ({_process.ExitCode})");
                if (waited.Elapsed > within)
                {
                    if (optional) return;
                    throw new TimeoutException($"no line that was waited for came within {within.TotalSeconds} s");
                }
                await Task.Delay(50, TestContext.Current.CancellationToken);
            }
        }

        public Task WaitForGameOversAsync(int count, TimeSpan within) => WaitForAsync(IsGameOver, within, count);

        /// <summary>Interstitials opened after the launch's first game over, in the run played from the ticket.</summary>
        public int InterstitialsAfterFirstGameOver
        {
            get
            {
                lock (_lines)
                    return _lines.SkipWhile(l => !IsGameOver(l)).Count(l => l.StartsWith("house ad opened: interstitial", StringComparison.Ordinal));
            }
        }

        /// <summary>
        /// Throws until the <paramref name="count"/>th game over of the launch (each game lasts seconds); a stage completed
        /// on the way goes on to the next, past the interstitial that may come with it.
        /// </summary>
        public async Task ShootUntilGameOverAsync(Player player, int count)
        {
            var waited = Stopwatch.StartNew();
            while (Count(IsGameOver) < count)
            {
                if (_process.HasExited) throw new TimeoutException($"the program ended ({_process.ExitCode})");
                if (waited.Elapsed > Patience) throw new TimeoutException($"game over {count} did not come within {Patience.TotalSeconds} s");
                if (Count(IsStageComplete) > _stages)
                {
                    // Each stage has its own time: the game over is waited for afresh.
                    _stages++;
                    waited.Restart();
                    await CloseAdsAsync(player);
                    player.Click(SceneNames.NextStageButton);
                    await Task.Delay(500, TestContext.Current.CancellationToken);
                    continue;
                }
                await player.ThrowAsync(_shots++);
            }
        }

        private static bool IsStageComplete(string line) => line.StartsWith("stage ", StringComparison.Ordinal) && line.EndsWith(" complete", StringComparison.Ordinal);

        private static bool IsOpened(string line) => line.StartsWith("house ad opened: ", StringComparison.Ordinal);

        private static bool IsClosed(string line) => line.StartsWith("house ad closed: ", StringComparison.Ordinal);

        /// <summary>
        /// Closes, with the back key, the full-screen ad that the game opened (an interstitial comes in the frame of the
        /// game over or stage completion, if at all), once it can be closed; a rewarded ad is closed after its reward.
        /// </summary>
        public async Task CloseAdsAsync(Player player)
        {
            await Task.Delay(300, TestContext.Current.CancellationToken);
            var waited = Stopwatch.StartNew();
            while (Count(IsOpened) > Count(IsClosed))
            {
                if (waited.Elapsed > Patience) throw new TimeoutException("a full-screen ad did not close");
                player.Key("Escape");
                var closed = Count(IsClosed) + 1;
                await WaitForAsync(IsClosed, TimeSpan.FromMilliseconds(500), closed, optional: true);
            }
        }

        public void Stop()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public void Dispose()
        {
            Stop();
            _process.Dispose();
        }
    }
}
