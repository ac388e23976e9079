using System.Net;
using System.Text.Json;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Testing;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>The real program, launched twice on one data folder: the game's own service, then none to reach.</summary>
public sealed class RemoteSettingsLaunchTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_fresh_launch_stores_the_count_of_the_games_own_service_and_a_launch_that_reaches_none_keeps_it()
    {
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);

        Launch(display!.Name, "first.png");
        Assert.Contains("INFO  Remote Config: RemoteConfigVal: 3", Log());
        Assert.Equal(3, StoredCount());
        // The game's own service answered in the game: nothing needed its web server in this launch.
        Assert.DoesNotContain("local leaderboard running", Log());

        File.WriteAllText(Path.Combine(_dir.Path, "config", "brinzo.json"),
            $$"""{ "RemoteSettingsUrl": "http://127.0.0.1:{{LoopbackPort.Free()}}/rs/" }""");
        var before = Log().Length;
        Launch(display.Name, "second.png");

        var second = Log()[before..];
        Assert.Contains("INFO  No settings loaded this session; using cached values from a previous session.", second);
        Assert.DoesNotContain("RemoteConfigVal", second);
        Assert.Equal(3, StoredCount());
    }

    /// <summary>
    /// A remote settings service that answers a step only once the game's log shows what the step waits for: the
    /// connectivity test once the splash is on screen, the sign-in once the main scene is. A game that waited for
    /// either before drawing would wait in vain (and its test would give up after its own timeout).
    /// </summary>
    private sealed class ServiceBehindTheSplash : IDisposable
    {
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
        private readonly HttpListener _listener = new();
        private readonly string _logPath;
        private readonly CancellationTokenSource _stop = new();
        private readonly List<string> _heard = new();

        public ServiceBehindTheSplash(string logPath)
        {
            _logPath = logPath;
            Port = LoopbackPort.Free();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/rs/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public int Port { get; }

        /// <summary>What was asked, and what each was answered after: "GET /rs/v1/health after first frame of Splash shown".</summary>
        public string[] Heard
        {
            get { lock (_heard) return _heard.ToArray(); }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Close();
        }

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(() => Answer(context));
            }
        }

        private async Task Answer(HttpListenerContext context)
        {
            var request = $"{context.Request.HttpMethod} {context.Request.Url!.AbsolutePath}";
            var (waitFor, status, body) = request switch
            {
                "GET /rs/v1/health" => ("first frame of Splash shown", 200, "ok\n"),
                "POST /rs/v1/auth/anonymous" => ("first frame of MainScene shown", 200, """{"playerId": "player0123456789", "token": "token0123456789token0123456789token0123456"}"""),
                "POST /rs/v1/config" => ((string?)null, 200, """{"settings": {"interstitialLevelCount": 4, "enemyVolume": 1}}"""),
                _ => (null, 404, ""),
            };
            var shown = waitFor is null || await Shown(waitFor);
            lock (_heard) _heard.Add(waitFor is null ? request : $"{request} after {(shown ? waitFor : "waiting in vain for " + waitFor)}");
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            try
            {
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { /* the game gave up on it */ }
        }

        private async Task<bool> Shown(string line)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < deadline && !_stop.IsCancellationRequested)
            {
                if (File.Exists(_logPath))
                {
                    using var stream = new FileStream(_logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    if ((await new StreamReader(stream).ReadToEndAsync()).Contains(line, StringComparison.Ordinal)) return true;
                }
                await Task.Delay(20);
            }
            return false;
        }
    }

    [Fact]
    public void A_service_that_answers_only_once_the_splash_is_drawn_and_signs_in_only_after_it_is_gone_still_gives_the_launch_its_settings()
    {
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);
        using var service = new ServiceBehindTheSplash(Path.Combine(_dir.Path, "state", "brinzo.log"));
        Directory.CreateDirectory(Path.Combine(_dir.Path, "config"));
        File.WriteAllText(Path.Combine(_dir.Path, "config", "brinzo.json"), $$"""{ "RemoteSettingsUrl": "http://127.0.0.1:{{service.Port}}/rs/" }""");

        Launch(display!.Name, "shot.png", after: 8);

        Assert.Equal(
            [
                "GET /rs/v1/health after first frame of Splash shown",
                "GET /rs/v1/health after first frame of Splash shown",
                "POST /rs/v1/auth/anonymous after first frame of MainScene shown",
                "POST /rs/v1/config",
                "POST /rs/v1/config",
            ], service.Heard);
        var log = Log();
        Assert.DoesNotContain("cannot be reached", log);
        Assert.Equal(2, log.Split('\n').Count(l => l.EndsWith("INFO  Remote Config: RemoteConfigVal: 4", StringComparison.Ordinal)));
        Assert.Equal(4, StoredCount());
    }

    // The program runs this long from its first frame: time for the game's own service to sign in and answer
    // (or for the connectivity test to give up) even on a machine busy with other work.
    private void Launch(string display, string shot, int after = 6)
    {
        var (code, stdout, stderr) = DesktopProgram.Run(
            ["--data-dir", _dir.Path, "--screenshot", _dir.File(shot), "--screenshot-after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--muted"],
            TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["DISPLAY"] = display });
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
    }

    private string Log() => File.ReadAllText(Path.Combine(_dir.Path, "state", "brinzo.log"));

    private int StoredCount()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir.Path, "config", "prefs.json")));
        return prefs.RootElement.GetProperty("interstitialLevelCount").GetProperty("value").GetInt32();
    }
}
