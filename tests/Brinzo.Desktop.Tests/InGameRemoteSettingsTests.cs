/*
 * Checks that the remote settings service answers through the handler made by RemoteSettingsInGame
 * as its web server does, and that both share the signed-in players and the limit on sign-ins.
 * Launch runs a complete fetch inside a headless engine; the other tests send requests with plain
 * HttpClient or call RemoteSettingsClient directly. Tests that compare the two ways call Start
 * first, because the network client needs a listening port. The test of a fetch with no web server
 * checks for its absence before it calls Start.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Brinzo.Desktop.Net;
using Brinzo.Desktop.RemoteSettings;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.RemoteSettings;

namespace Brinzo.Desktop.Tests;

/// <summary>
/// The game's own service answers its remote settings in the game: the client gets what the web server would give,
/// with no web server running, and the players file is the web server's once it runs.
/// </summary>
public sealed class InGameRemoteSettingsTests : IDisposable
{
    /// <summary>
    /// The preference under which the fetched value is stored; the service's JSON answer uses the
    /// same name.
    /// </summary>
    private const string Key = "interstitialLevelCount";

    private readonly TempFolder _dir = new();
    private readonly MemoryPreferenceStore _prefs = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>The game's fetcher in the headless host, on a client carried by the board's in-game answers.</summary>
    private static ConfigResponse Launch(LocalLeaderboard board, UserFolders folders, Log log, MemoryPreferenceStore prefs)
    {
        // Declared before it can be built: the client needs posted.Post, which needs the host's
        // engine, while the host's scene needs the client. The lambda reads the variable only when
        // the scene is loaded, so Load has to come after the assignment.
        RemoteSettingsClient? client = null;
        var host = new HeadlessHost(engine => engine.Scenes.Register("Fetch", scene =>
            scene.CreateObject("RemoteConfig").AddComponent(new RemoteConfig(client!))), prefs: prefs);
        var posted = new PostedWork(host.Engine);
        client = new RemoteSettingsClient(new Uri(board.Settings.RemoteSettingsUrl), RemoteSettingsClient.LocalServiceKey,
            new SignInFile(Path.Combine(folders.Config, SignInFile.FileName), log),
            new SettingsCache(Path.Combine(folders.Cache, SettingsCache.FileName), log),
            posted.Post, log, handler: board.RemoteSettingsInGame());
        // A using variable cannot be assigned after its declaration, so this second local takes on
        // the disposal of the client.
        using var owned = client;
        var responses = new List<ConfigResponse>();
        // Subscribed before the scene loads, so that the answer to its fetch cannot be missed.
        client.SubscribeFetchCompleted(responses.Add);
        host.Load("Fetch");
        // The client hands its completions to posted.Post rather than running them itself, so the
        // host is stepped until the response has arrived.
        posted.StepUntil(host, () => responses.Count > 0, "the fetch was never answered");
        // Copies the engine's own lines into the caller's log, with every level but Info going in
        // as an error. An empty error list in the test therefore speaks for the engine too.
        foreach (var line in host.Log.Lines) (line.Level == LogLevel.Info ? log.Info : (Action<string>)log.Error)(line.Line);
        return responses[0];
    }

    /// <summary>
    /// True when a TCP connection to the port on loopback is accepted; a refused connection throws
    /// SocketException and counts as nobody listening.
    /// </summary>
    private static bool Listens(int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public async Task The_settings_come_with_no_web_server_and_the_sign_in_made_in_the_game_holds_at_the_web_server()
    {
        var folders = UserFolders.Under(_dir.Path);
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(folders, log);

        var response = Launch(board, folders, log, _prefs);

        Assert.Equal(ConfigOrigin.Remote, response.RequestOrigin);
        Assert.Equal(3, _prefs.GetInt(Key));
        Assert.Contains(lines.Lines, l => l.Line == "Remote Config: RemoteConfigVal: 3");
        // Comes before the Start below, after which a server is expected on the port.
        Assert.Null(board.WhenStarted);
        Assert.False(Listens(board.Port), "a web server answers on the board's port");

        // The web server, once something needs it, knows the player the game signed in.
        Assert.True(await board.Start());
        // Launch has disposed its client by now, so the token is read back from the sign-in file
        // that client left in the config folder.
        using var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(folders.Config, SignInFile.FileName)));
        var token = kept.RootElement.GetProperty("token").GetString()!;
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, board.Settings.RemoteSettingsUrl + "v1/config")
        {
            Content = new StringContent("{}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await http.SendAsync(request, TestContext.Current.CancellationToken);
        // The service answers 401 to a config request without a token, as the Requests rows show,
        // so 200 here means that the web server accepts the player signed in through the game.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("\"interstitialLevelCount\":3", await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));

        Assert.Empty(lines.Errors);
        // The token is all a request needs to act as this player, so it must not appear in a log
        // line of any level.
        Assert.DoesNotContain(lines.Lines, l => l.Line.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_game_and_its_web_server_answer_with_one_set_of_answers_and_one_limit_on_sign_ins()
    {
        var ct = TestContext.Current.CancellationToken;
        var (log, _) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        Assert.True(await board.Start());
        using var inGame = new HttpClient(board.RemoteSettingsInGame());
        using var network = new HttpClient();
        var signIn = board.Settings.RemoteSettingsUrl + "v1/auth/anonymous";

        // The sign-ins one address may make in a minute, all of them in the game, from this machine.
        var made = 0;
        // Signs in until the first answer other than 200. If no limit applied the loop would not
        // end by itself, so the check on made fails the test at the 1001st success.
        while (true)
        {
            using var answer = await inGame.PostAsync(signIn, null, ct);
            if (answer.StatusCode != HttpStatusCode.OK) break;
            made++;
            Assert.True(made <= 1000, "the sign-ins in the game have no limit");
        }
        // Sent straight after the loop, while the minute's allowance is still used up. The web
        // server has had no sign-in of its own, so a 429 can only come from counting those made in
        // the game.
        using var atTheWebServer = await network.PostAsync(signIn, null, ct);

        // If the very first sign-in were refused, the loop would end at once and the 429 would say
        // nothing about a shared count.
        Assert.True(made > 0);
        Assert.Equal(HttpStatusCode.TooManyRequests, atTheWebServer.StatusCode);
    }

    /// <summary>
    /// Columns are the method, the path, whether to send a token, the JSON body (null for none) and
    /// the expected status. The body of spaces is 16 * 1024 + 1 = 16385 bytes long, one more than
    /// 16 KiB.
    /// </summary>
    public static TheoryData<string, string, bool, string?, HttpStatusCode> Requests => new()
    {
        { "GET", "v1/health", false, null, HttpStatusCode.OK },
        { "POST", "v1/config", false, "{}", HttpStatusCode.Unauthorized },
        { "POST", "v1/config", true, "{}", HttpStatusCode.OK },
        { "POST", "v1/config", true, "[]", HttpStatusCode.BadRequest },
        { "POST", "v1/config", true, """{"userAttributes": 4}""", HttpStatusCode.BadRequest },
        { "POST", "v1/config", true, "not json", HttpStatusCode.BadRequest },
        { "POST", "v1/config", true, new string(' ', 16 * 1024 + 1), HttpStatusCode.BadRequest },
        { "GET", "v1/config", true, null, HttpStatusCode.MethodNotAllowed },
        { "GET", "v1/players", false, null, HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_request_is_answered_in_the_game_as_the_web_server_answers_it(string method, string path, bool signedIn, string? body,
        HttpStatusCode expected)
    {
        var ct = TestContext.Current.CancellationToken;
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        Assert.True(await board.Start());
        using var inGame = new HttpClient(board.RemoteSettingsInGame());
        using var network = new HttpClient();
        var root = board.Settings.RemoteSettingsUrl;

        // Signed in through the game only; the same token then goes to both, so the web server has
        // to accept a player it did not sign in itself.
        string? token = null;
        if (signedIn)
        {
            using var signIn = await inGame.PostAsync(root + "v1/auth/anonymous", null, ct);
            using var made = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync(ct));
            token = made.RootElement.GetProperty("token").GetString();
        }

        // Makes a new message for each client, as one cannot be sent twice. Of the
        // WWW-Authenticate header only its presence is compared.
        async Task<(HttpStatusCode, string?, string, bool)> Send(HttpClient client)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), root + path);
            if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await client.SendAsync(request, ct);
            var text = await answer.Content.ReadAsStringAsync(ct);
            return (answer.StatusCode, answer.Content.Headers.ContentType?.MediaType, text, answer.Headers.WwwAuthenticate.Count > 0);
        }

        var inGameAnswer = await Send(inGame);
        var webAnswer = await Send(network);

        Assert.Equal(expected, inGameAnswer.Item1);
        // For 200, 400 and 401 the content type, the body and the presence of WWW-Authenticate
        // must match as well. The 404 and 405 rows compare the status alone.
        if (expected is HttpStatusCode.OK or HttpStatusCode.Unauthorized or HttpStatusCode.BadRequest)
            Assert.Equal(webAnswer, inGameAnswer);
        else
            Assert.Equal(webAnswer.Item1, inGameAnswer.Item1);
        Assert.Empty(lines.Errors);
    }

    [Fact]
    public async Task A_players_file_that_cannot_be_made_answers_503_with_an_error_line_and_the_sign_in_fails()
    {
        // A file in place of the board's root folder makes creating the players file fail with
        // DirectoryNotFoundException, the name expected in the log below.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        var folders = UserFolders.Under(blocker);
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(folders, log);
        // The client's own files go directly into the temporary folder, not under the blocker, so
        // only the service's store is unable to write.
        using var client = new RemoteSettingsClient(new Uri(board.Settings.RemoteSettingsUrl), RemoteSettingsClient.LocalServiceKey,
            new SignInFile(Path.Combine(_dir.Path, SignInFile.FileName), log), new SettingsCache(Path.Combine(_dir.Path, SettingsCache.FileName), log),
            a => a(), log, handler: board.RemoteSettingsInGame());

        // The service can still be reached without its store, which shows that the failure below
        // belongs to the sign-in and not to a service that is absent.
        Assert.True(await client.IsReachableAsync());
        var signIn = client.SignInAnonymouslyAsync();
        // Completions run on the thread that posts them, so waiting is enough and no engine has to
        // be stepped; Failed is read after the wait.
        SpinWait.SpinUntil(() => signIn.IsDone, TimeSpan.FromSeconds(20));

        Assert.True(signIn.Failed);
        Assert.False(client.IsSignedIn);
        // The service answers for its players' store itself: one line of what failed, and 503 (try again later).
        Assert.Contains(lines.Errors, l => l.Contains("anonymous sign-in failed: the players' store answered DirectoryNotFoundException", StringComparison.Ordinal));
        // Both texts must stand in the same line, so that the 503 is the one given to the sign-in.
        Assert.Contains(lines.Errors, l => l.Contains("the anonymous sign-in at", StringComparison.Ordinal) && l.Contains("503", StringComparison.Ordinal));
    }
}
