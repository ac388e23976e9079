/*
 * Checks how the desktop client signs in, fetches settings and falls back, first to its cached
 * copy and then to defaults, and what it leaves on disk and in the log. Many tests go through
 * Launch, which runs the game's two fetchers in a headless host; the others build a client
 * directly to control its files, address or handler. The client hands finished work to a post
 * function: PostedWork brings it to the stepped engine, while a => a() runs it on the spot. Saved
 * values, log lines and folders last for a whole test, so a second launch meets what the first one
 * left.
 */
using System.Net;
using System.Net.Sockets;
using Brinzo.Desktop.RemoteSettings;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.RemoteSettings;
using Brinzo.Services.Leaderboard;
using Brinzo.Testing;

namespace Brinzo.Desktop.Tests;

/// <summary>
/// The desktop client against the real service on 127.0.0.1, driven by the game's own fetcher in the headless
/// host: each "launch" is a new client and a new engine over the same folders and saved values.
/// </summary>
public sealed class RemoteSettingsClientTests : IAsyncLifetime
{
    /// <summary>
    /// The same name is used on both sides: client.GetInt(Key, ...) shows what the client holds,
    /// and _prefs.GetInt(Key) shows what the game's fetcher saved from it.
    /// </summary>
    private const string Key = "interstitialLevelCount";

    private readonly TempFolder _dir = new();
    private readonly MemoryPreferenceStore _prefs = new();
    /// <summary>
    /// Gathers the lines of every launch in a test, so an Assert.Single over it counts across
    /// launches.
    /// </summary>
    private readonly MemoryLogSink _lines = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private LeaderboardServer _server = null!;

    private UserFolders Folders => UserFolders.Under(_dir.Path);

    public async ValueTask InitializeAsync() => _server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
    {
        Boards = [BoardCodes.Generate()],
        DatabasePath = Path.Combine(_dir.Path, "service", "board.db"),
        RemoteSettings = new Dictionary<string, int> { [Key] = 4 },
    });

    public async ValueTask DisposeAsync()
    {
        // The service goes first because its database lies in the folder deleted next. A test may
        // already have disposed it, so this can be the second call.
        await _server.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>One launch: both fetchers start, as in the splash, and the launch ends when both fetches have been answered.</summary>
    private (ConfigResponse Response, RemoteSettingsClient Client) Launch(Uri? service, string serviceKey = RemoteSettingsClient.LocalServiceKey)
    {
        var log = new Log(_lines);
        // The client needs the engine's post function, and the engine comes with the host, so the
        // client is made last. The scene's callback captures this variable and reads it only when
        // the scene is loaded, by which time it is set.
        RemoteSettingsClient? client = null;
        var host = new HeadlessHost(engine => engine.Scenes.Register("Fetch", scene =>
        {
            scene.CreateObject("RemoteConfig").AddComponent(new RemoteConfig(client!));
            scene.CreateObject("ExampleSampleRC").AddComponent(new ExampleSampleRC(client!));
        }), prefs: _prefs);
        var posted = new PostedWork(host.Engine);
        client = new RemoteSettingsClient(service, serviceKey,
            new SignInFile(Path.Combine(Folders.Config, SignInFile.FileName), log),
            new SettingsCache(Path.Combine(Folders.Cache, SettingsCache.FileName), log),
            posted.Post, log);
        var responses = new List<ConfigResponse>();
        // Subscribed before the scene loads, so that no answer can be missed.
        client.SubscribeFetchCompleted(responses.Add);
        host.Load("Fetch");
        // Each of the two fetchers makes a fetch of its own, hence two answers.
        posted.StepUntil(host, () => responses.Count >= 2, "the fetch was never answered");
        // The host logs to a place of its own. Its lines are copied over so that the tests can
        // search the game's and the client's together; any level but Info is passed on as an
        // error.
        foreach (var line in host.Log.Lines) (line.Level == LogLevel.Info ? log.Info : (Action<string>)log.Error)(line.Line);
        // Both fetchers have to get the same answer, so returning the first one hides nothing.
        Assert.Equal(responses[0], responses[1]);
        return (responses[0], client);
    }

    /// <summary>
    /// Evaluated anew at each use, so it includes whatever has been logged up to then.
    /// </summary>
    private IEnumerable<string> Lines => _lines.Lines.Select(l => l.Line);

    private string SignInPath => Path.Combine(Folders.Config, SignInFile.FileName);

    [Fact]
    public void A_first_launch_signs_in_and_stores_the_remote_value_and_a_later_one_reuses_the_sign_in()
    {
        var (first, client) = Launch(_server.RemoteSettingsUrl);
        Assert.Equal(ConfigOrigin.Remote, first.RequestOrigin);
        Assert.Equal(4, _prefs.GetInt(Key));
        Assert.Equal(4, client.GetInt(Key, -1));
        // The result is 0 and not the fallback -1, so the client holds a value for this setting
        // although the server's options name only Key.
        Assert.Equal(0, client.GetInt("enemyVolume", -1));
        Assert.Contains("Remote Config: RemoteConfigVal: 4", Lines);
        var kept = File.ReadAllText(SignInPath);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SignInPath));

        // Overwrites the saved 4, so that finding 4 after the second launch proves that the
        // fetcher wrote it again.
        _prefs.SetInt(Key, 8);
        var (second, again) = Launch(_server.RemoteSettingsUrl);

        Assert.Equal(ConfigOrigin.Remote, second.RequestOrigin);
        Assert.True(again.IsSignedIn);
        Assert.Equal(4, _prefs.GetInt(Key));
        // The unchanged file and the single sign-in line below show together that the second
        // launch used the kept sign-in.
        Assert.Equal(kept, File.ReadAllText(SignInPath));
        Assert.Single(Lines, l => l.StartsWith("remote settings: signed in anonymously", StringComparison.Ordinal));
        // The token is taken from the file itself, so the check on the log looks for the real one.
        var token = System.Text.Json.JsonDocument.Parse(kept).RootElement.GetProperty("token").GetString()!;
        Assert.DoesNotContain(Lines, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_service_gone_a_launch_answers_from_the_cached_copy_and_keeps_the_count()
    {
        // This launch leaves the cached copy and the sign-in that the next one falls back on.
        Launch(_server.RemoteSettingsUrl);
        // The address is read while the server still runs, since the second launch needs it after
        // the server is disposed.
        var gone = _server.RemoteSettingsUrl;
        await _server.DisposeAsync();

        var (response, client) = Launch(gone);

        Assert.False(await client.IsReachableAsync());
        Assert.Equal(ConfigOrigin.Cached, response.RequestOrigin);
        Assert.Equal(4, client.GetInt(Key, -1));
        Assert.Equal(4, _prefs.GetInt(Key));
        Assert.Contains("No settings loaded this session; using cached values from a previous session.", Lines);
    }

    [Fact]
    public async Task Where_nothing_listens_and_no_copy_is_kept_the_answer_is_default_and_the_count_0()
    {
        // A saved 4 beforehand makes the 0 at the end a value written by the game and not merely a
        // missing one.
        _prefs.SetInt(Key, 4);
        var (response, client) = Launch(new Uri($"http://127.0.0.1:{LoopbackPort.Free()}/rs/"), "http://127.0.0.1/rs/");

        Assert.False(await client.IsReachableAsync());
        Assert.False(client.IsSignedIn);
        Assert.Equal(ConfigOrigin.Default, response.RequestOrigin);
        // The fallback 7 comes back because the client has neither a fetched nor a cached value,
        // while the game's fetcher saves 0 for the same setting.
        Assert.Equal(7, client.GetInt(Key, 7));
        Assert.Equal(0, _prefs.GetInt(Key));
        Assert.False(File.Exists(SignInPath));
    }

    [Fact]
    public void A_kept_sign_in_the_service_refuses_is_forgotten_and_the_token_stays_out_of_the_log()
    {
        const string forged = "forgedforgedforgedforgedforgedforgedforged1";
        // The entry is filed under the key the client is given, so the client presents it and the
        // refusal comes from the service. The file gets a log of its own, which leaves only the
        // client's lines in _lines.
        new SignInFile(SignInPath, new Log()).Write(new SignIn(RemoteSettingsClient.LocalServiceKey, "0123456789abcdef", forged));
        var client = new RemoteSettingsClient(_server.RemoteSettingsUrl, RemoteSettingsClient.LocalServiceKey,
            new SignInFile(SignInPath, new Log()), new SettingsCache(Path.Combine(Folders.Cache, SettingsCache.FileName), new Log()), a => a(), new Log(_lines));
        var responses = new List<ConfigResponse>();
        client.SubscribeFetchCompleted(responses.Add);

        var fetch = client.FetchConfigsAsync(new { }, new { });
        SpinWait.SpinUntil(() => fetch.IsDone, TimeSpan.FromSeconds(20));

        // With no cached copy to fall back on, a refusal ends in defaults. The file is gone
        // afterwards, so the refused token is not offered again.
        Assert.Equal(ConfigOrigin.Default, Assert.Single(responses).RequestOrigin);
        Assert.False(File.Exists(SignInPath));
        Assert.Contains(Lines, l => l.Contains("refused the kept sign-in", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Contains(forged, StringComparison.Ordinal));
    }

    /// <summary>
    /// System.Text.Json refuses to write a System.Type and throws NotSupportedException, which
    /// makes this a sure way to have attributes that cannot be sent.
    /// </summary>
    private readonly record struct Unwritable(Type Kind);

    [Fact]
    public void Attributes_that_cannot_be_written_as_JSON_fail_the_fetch_with_an_error_line_and_no_answer()
    {
        var client = new RemoteSettingsClient(_server.RemoteSettingsUrl, RemoteSettingsClient.LocalServiceKey,
            new SignInFile(SignInPath, new Log()), new SettingsCache(Path.Combine(Folders.Cache, SettingsCache.FileName), new Log()), a => a(), new Log(_lines));
        var responses = new List<ConfigResponse>();
        client.SubscribeFetchCompleted(responses.Add);

        var fetch = client.FetchConfigsAsync(new Unwritable(typeof(int)), new { });

        // Checked without waiting: the attributes are written before the call returns, so the
        // failure is already known here.
        Assert.True(fetch.Failed);
        // Subscribers hear nothing at all, unlike after a failure of the service, which still
        // gives them a cached or default answer.
        Assert.Empty(responses);
        Assert.Contains(Lines, l => l.StartsWith("remote settings: the attributes cannot be sent (NotSupportedException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sign_in_kept_for_another_service_is_not_used_there()
    {
        // Launch uses LocalServiceKey, so this entry belongs to another service and must be passed
        // over, though it is well formed.
        new SignInFile(SignInPath, new Log()).Write(new SignIn("https://other.example/rs/", "0123456789abcdef", "sometokensometokensometokensometokensometo"));

        var (response, client) = Launch(_server.RemoteSettingsUrl);

        Assert.Equal(ConfigOrigin.Remote, response.RequestOrigin);
        Assert.Contains(Lines, l => l.StartsWith("remote settings: signed in anonymously", StringComparison.Ordinal));
        // The new sign-in takes the place of the other service's entry in the same file.
        Assert.Contains("\"service\":\"local\"", File.ReadAllText(SignInPath));
    }

    /// <summary>
    /// Each pair is the status line with any extra headers, then the part expected in the log,
    /// which is the status line alone. The test replaces {elsewhere} with an address known only
    /// once that server runs. The last case redirects to the service's own path, so following it
    /// would show as a second request there.
    /// </summary>
    public static TheoryData<string, string> AnswersOtherThanSettings => new()
    {
        { "HTTP/1.1 500 Internal Server Error", "HTTP/1.1 500 Internal Server Error" },
        { "HTTP/1.1 503 Service Unavailable\r\nRetry-After: 60", "HTTP/1.1 503 Service Unavailable" },
        // A redirect would carry the request, and the token with it, elsewhere: it is an answer like any failure.
        { "HTTP/1.1 307 Temporary Redirect\r\nLocation: {elsewhere}", "HTTP/1.1 307 Temporary Redirect" },
        { "HTTP/1.1 308 Permanent Redirect\r\nLocation: {elsewhere}", "HTTP/1.1 308 Permanent Redirect" },
        { "HTTP/1.1 307 Temporary Redirect\r\nLocation: /rs/v1/config", "HTTP/1.1 307 Temporary Redirect" },
    };

    [Theory]
    [MemberData(nameof(AnswersOtherThanSettings))]
    public void A_fetch_answered_with_a_failure_or_a_redirect_answers_from_the_kept_copy_and_keeps_it(string status, string logged)
    {
        using var elsewhere = new FixedAnswerServer();
        // Offers 9 where the cached copy has 4, so a followed redirect would show in the value as
        // well as in the list of requests.
        elsewhere.Answers(200, "{\"settings\":{\"" + Key + "\":9}}");
        using var service = new FixedAnswerServer(new() { ["/rs/v1/config"] = (status.Replace("{elsewhere}", elsewhere.Url("/rs/v1/config")), "") });
        var url = new Uri(service.Url("/rs/"));
        var log = new Log(_lines);
        var cachePath = Path.Combine(Folders.Cache, SettingsCache.FileName);
        new SettingsCache(cachePath, log).Write(new Dictionary<string, int> { [Key] = 4 });
        var cached = File.ReadAllText(cachePath);
        // The sign-in is filed under the same address that is passed as the service key, so the
        // client uses it and sends no sign-in request of its own.
        new SignInFile(SignInPath, log).Write(new SignIn(url.ToString(), "0123456789abcdef", "sometokensometokensometokensometokensometo"));
        using var client = new RemoteSettingsClient(url, url.ToString(), new SignInFile(SignInPath, log), new SettingsCache(cachePath, log), a => a(), log);
        var responses = new List<ConfigResponse>();
        client.SubscribeFetchCompleted(responses.Add);

        var fetch = client.FetchConfigsAsync(new { }, new { });
        SpinWait.SpinUntil(() => fetch.IsDone, TimeSpan.FromSeconds(20));

        Assert.Equal(ConfigOrigin.Cached, Assert.Single(responses).RequestOrigin);
        Assert.Equal(4, client.GetInt(Key, -1));
        Assert.Equal(cached, File.ReadAllText(cachePath));
        // Exactly one request: the client neither tries again nor follows a redirect back to this
        // service.
        Assert.Equal(["/rs/v1/config"], service.Targets);
        Assert.Empty(elsewhere.Targets);
        Assert.Contains($"remote settings: the fetch from {url} failed ({logged})", Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Where_the_config_folder_cannot_be_written_the_sign_in_holds_for_the_launch_and_the_folder_is_named_once(bool fileInItsPlace)
    {
        // Two ways to make the folder unusable: a plain file at its path, so it cannot be created,
        // or a folder its owner may read and enter but not write to.
        if (fileInItsPlace)
        {
            File.WriteAllText(Folders.Config, "");
        }
        else
        {
            // The superuser is not bound by the mode bits, and Windows does not have them, so the
            // read-only case would prove nothing there.
            Assert.SkipWhen(OperatingSystem.IsWindows() || Environment.UserName == "root", "a read-only folder is written all the same here");
            Directory.CreateDirectory(Folders.Config);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folders.Config, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        try
        {
            var (response, client) = Launch(_server.RemoteSettingsUrl);

            Assert.Equal(ConfigOrigin.Remote, response.RequestOrigin);
            Assert.True(client.IsSignedIn);
            Assert.Equal(4, _prefs.GetInt(Key));
            var errors = _lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);
            // Both fetchers need the sign-in, yet the failed write is reported once for the
            // launch.
            var said = Assert.Single(errors);
            Assert.StartsWith($"remote settings: the config folder {Folders.Config} is not writable (", said);
            Assert.EndsWith("); the sign-in holds for this launch only, and the next launch signs in anew", said);
            Assert.False(File.Exists(SignInPath));
        }
        finally
        {
            // Restored even when an assertion fails, so that the clean-up of the temporary folder
            // meets an ordinary folder.
            if (!fileInItsPlace && !OperatingSystem.IsWindows()) File.SetUnixFileMode(Folders.Config, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_damaged_kept_sign_in_is_named_in_one_line_however_many_ask_for_it()
    {
        // A few launches: the fetchers ask at once, so a file read once for each would be met twice in most of them.
        for (var launch = 0; launch < 5; launch++)
        {
            // A folder for each round, so that the count of files moved aside below starts from
            // zero.
            var config = Path.Combine(_dir.Path, $"launch-{launch}");
            Directory.CreateDirectory(config);
            var signInPath = Path.Combine(config, SignInFile.FileName);
            // The JSON breaks off after a property name, so the file exists but cannot be parsed.
            File.WriteAllText(signInPath, """{"service": "local", "playerId": """);
            var lines = new MemoryLogSink();
            var log = new Log(lines);
            // Without a service address nothing is sent, so the damaged file is the only thing
            // left to log about.
            using var client = new RemoteSettingsClient(null, RemoteSettingsClient.LocalServiceKey, new SignInFile(signInPath, log),
                new SettingsCache(Path.Combine(config, SettingsCache.FileName), log), a => a(), log);

            // Both fetchers prepare, and each fetch looks for the sign-in too.
            var asked = new[] { client.InitializeAsync(), client.InitializeAsync(), client.FetchConfigsAsync(new { }, new { }), client.FetchConfigsAsync(new { }, new { }) };
            SpinWait.SpinUntil(() => asked.All(a => a.IsDone), TimeSpan.FromSeconds(20));

            // Repeats the condition of the wait, whose result is dropped, so that a timeout fails
            // here and not in a later, less telling check.
            Assert.All(asked, a => Assert.True(a.IsDone));
            // Taken over all lines of the log and not just errors, so a second report at any level
            // fails the test.
            var line = Assert.Single(lines.Lines).Line;
            Assert.StartsWith($"remote settings sign-in file {signInPath} is damaged (not valid JSON (line 1)); moved it aside to", line);
            Assert.Single(Directory.GetFiles(config, SignInFile.FileName + ".damaged-*"));
            Assert.False(client.IsSignedIn);
        }
    }

    /// <summary>A service that takes every request and answers none until released, then answers 503.</summary>
    private sealed class HeldService : HttpMessageHandler
    {
        // Long enough for any test to release it; a client that waits for it on the main thread waits this long.
        private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);
        private readonly ManualResetEventSlim _released = new();
        private readonly List<string> _paths = new();
        private int _answered;

        /// <summary>
        /// The count is raised on the threads that handle requests and read on the test's thread,
        /// hence the volatile read.
        /// </summary>
        public int Answered => Volatile.Read(ref _answered);

        public string[] Paths
        {
            // Returns a copy made under the lock, so a test can compare it while further requests
            // come in.
            get { lock (_paths) return _paths.ToArray(); }
        }

        public void Release() => _released.Set();

        /// <summary>
        /// The wait is moved to a pool thread, so an asynchronous caller gets its task back at
        /// once. Passing no token lets the request be recorded even if it has been cancelled.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.Run(() => Send(request, cancellationToken), CancellationToken.None);

        /// <summary>
        /// The synchronous path blocks the calling thread until the release, so a client that used
        /// it on the main thread would visibly hold up the frames.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (_paths) _paths.Add(request.RequestUri!.AbsolutePath);
            // The request's own token is ignored on purpose: only Release or the guard time ends
            // the wait, and a client giving up does not.
            _released.Wait(Guard, CancellationToken.None);
            Interlocked.Increment(ref _answered);
            return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { RequestMessage = request, Content = new ByteArrayContent([]) };
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _released.Dispose();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void A_service_that_has_not_answered_its_connectivity_tests_holds_no_frame_and_the_launch_goes_on_once_it_does()
    {
        var held = new HeldService();
        var log = new Log(_lines);
        RemoteSettingsClient? client = null;
        var host = new HeadlessHost(engine => engine.Scenes.Register("Fetch", scene =>
        {
            scene.CreateObject("RemoteConfig").AddComponent(new RemoteConfig(client!));
            scene.CreateObject("ExampleSampleRC").AddComponent(new ExampleSampleRC(client!));
        }), prefs: _prefs);
        var posted = new PostedWork(host.Engine);
        // One assignment sets both variables: client, which the scene's components read when
        // loaded, and owned, which disposes it at the end of the test.
        using var owned = client = new RemoteSettingsClient(new Uri("http://rs.test/rs/"), "http://rs.test/rs/",
            new SignInFile(SignInPath, log), new SettingsCache(Path.Combine(Folders.Cache, SettingsCache.FileName), log),
            posted.Post, log, handler: held);
        var responses = new List<ConfigResponse>();
        client.SubscribeFetchCompleted(responses.Add);
        _prefs.SetInt(Key, 4);

        host.Load("Fetch");
        host.Step();
        // Each fetcher tests the connection for itself, so two requests are expected before any
        // answer is given.
        posted.StepUntil(host, () => held.Paths.Length == 2, "the connectivity tests were never sent");
        host.Step(3);

        // A frame that had waited for the service would have lasted until the guard time ran out
        // and an answer was counted, so 0 shows that the steps above did not block.
        Assert.Equal(0, held.Answered);
        Assert.Equal(["/rs/v1/health", "/rs/v1/health"], held.Paths);
        Assert.Empty(responses);

        // Both tests now get a 503, which counts as an unreachable service: with no cached copy
        // the fetches end in defaults, the saved 4 becomes 0 and no sign-in is made.
        held.Release();
        posted.StepUntil(host, () => responses.Count == 2, "the fetches were never answered");
        Assert.Equal(ConfigOrigin.Default, responses[0].RequestOrigin);
        Assert.Equal(0, _prefs.GetInt(Key));
        Assert.False(client.IsSignedIn);
    }
}
