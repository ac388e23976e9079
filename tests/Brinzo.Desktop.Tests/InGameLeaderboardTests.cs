/*
 * Checks that a request to the board's address gets the same answer from the handler made by
 * LeaderboardInGame as from the board's web server over HTTP. Each test prepares a board in its
 * own temporary folder, wraps a network handler with the in-game one and sends requests through
 * HttpClient or the game's HttpGet. Preparing or opening a board is expected to leave WhenStarted
 * null; an explicit Start or a request for the board's page sets it. Checks that no server runs
 * therefore have to come before either of those.
 */
using System.Net;
using System.Net.Sockets;
using Brinzo.Desktop.Net;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Host;

namespace Brinzo.Desktop.Tests;

/// <summary>
/// The game's own board answers the game's requests in the game: the client gets the status and the body the web
/// server would give, and no web server starts for them.
/// </summary>
public sealed class InGameLeaderboardTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Without this option Uri resolves dot segments itself, so "{read}/pipe-get/.." would be sent
    /// as "{read}/" and the row would test another request.
    /// </summary>
    private static Uri Address(string url) =>
        new(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });

    /// <summary>
    /// The path follows LeaderboardUrl with nothing put between them. {read} becomes the public
    /// code and {write} the private one; a path with neither is taken as it is, so the empty path
    /// asks for the bare LeaderboardUrl.
    /// </summary>
    private static string Fill(string path, LocalLeaderboard board) =>
        board.Settings.LeaderboardUrl + path.Replace("{read}", board.Settings.LeaderboardPublicCode).Replace("{write}", board.Settings.LeaderboardPrivateCode);

    /// <summary>
    /// A TCP connect to the loopback address that succeeds means something accepts connections on
    /// the port; a refused one throws SocketException, which is the false answer here.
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

    // The game's client: its answer's text and error as the score board reads them.
    private static HttpRequest Fetch(HttpGet http, string url)
    {
        var request = http.Get(url);
        // The completion is posted to the main thread, which here is whichever thread posts it.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "no answer");
        return request;
    }

    /// <summary>
    /// xUnit makes a new instance, and so a new folder and board, for each row. Rows cannot build
    /// on one another: "{read}/pipe-get/Ann" runs on a board that holds only Bob's 30, whatever the
    /// add rows did.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { "GET", "{write}/add/Ann/12" },
        { "GET", "{write}/add/Ann/7" },
        { "GET", "{write}/add/%C3%96yk%C3%BC/9" },
        { "GET", "{write}/add/..%2fx/3" },
        { "GET", "{write}/add/Ann/twelve" },
        { "GET", "{write}/add/Ann/-1" },
        { "GET", "{write}/add/Ann" },
        { "GET", "{write}/add/Ann/12/more" },
        { "GET", "{read}/add/Ann/12" },
        { "GET", "{write}/pipe/0/25" },
        { "GET", "{read}/pipe/0/25" },
        { "GET", "{read}/pipe/1/1" },
        { "GET", "{read}/pipe/0/25?page=2" },
        { "GET", "{read}/pipe/x/25" },
        { "GET", "{read}/pipe/0" },
        { "GET", "{read}/pipe-get/Ann" },
        { "GET", "{read}/pipe-get/Nobody" },
        { "GET", "{read}/pipe-get/" },
        { "GET", "{read}/pipe-get/.." },
        { "GET", "{read}/what" },
        { "GET", "000000000000000000000000/pipe/0/25" },
        { "GET", "" },
        { "HEAD", "{read}/pipe/0/25" },
        { "HEAD", "{write}/add/Ann/40" },
        { "POST", "{write}/add/Ann/40" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_request_is_answered_in_the_game_as_the_web_server_answers_it(string method, string path)
    {
        var ct = TestContext.Current.CancellationToken;
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        // The network client needs a listening server, so this test starts it explicitly; both
        // clients then work on this one board.
        Assert.True(await board.Start());
        using var inGame = new HttpClient(board.LeaderboardInGame(new SocketsHttpHandler()));
        using var network = new HttpClient();
        // The same entries on the board for both.
        using (await inGame.GetAsync(Address(Fill("{write}/add/Bob/30", board)), ct)) { }

        // Builds a new message on each call because an HttpRequestMessage can be sent only once.
        // The Allow values are joined into one string so that the tuples compare by content.
        async Task<(HttpStatusCode, string?, string, string)> Send(HttpClient client)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), Address(Fill(path, board)));
            using var answer = await client.SendAsync(request, ct);
            return (answer.StatusCode, answer.Content.Headers.ContentType?.ToString(), await answer.Content.ReadAsStringAsync(ct),
                string.Join(", ", answer.Content.Headers.Allow));
        }

        // The two sends run one after the other on the same board, so an add row uploads its score
        // twice, and its repeat must be answered like the first.
        var overHttp = await Send(network);
        var answeredInGame = await Send(inGame);

        Assert.Equal(overHttp, answeredInGame);
        // Refused uploads are warnings, which the game's log keeps as errors; nothing else went wrong.
        Assert.All(lines.Errors, line => Assert.Contains("leaderboard service: Refused upload:", line));
    }

    [Fact]
    public async Task The_score_boards_requests_are_answered_with_no_web_server_and_their_texts_are_the_web_servers()
    {
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        // The ready callback opens the board without starting its server, which the WhenStarted
        // check below relies on. Completions run at once on the thread that posts them, as no
        // engine loop runs here.
        using var http = new HttpGet(a => a(), ready: () => board.Open(), handler: board.LeaderboardInGame(HttpGet.Network()));

        // Fetch waits for each answer before the next request goes out, so Ann's 12 is on the
        // board when the list and her rank are asked for.
        var add = Fetch(http, Fill("{write}/add/Ann/12", board));
        var list = Fetch(http, Fill("{read}/pipe/0/25", board));
        var rank = Fetch(http, Fill("{read}/pipe-get/Ann", board));
        var refused = Fetch(http, Fill("{write}/add/Ann/twelve", board));
        var unknown = Fetch(http, Fill("{read}/add/Ann/12", board));

        Assert.Equal(("OK", ""), (add.Text, add.Error));
        Assert.StartsWith("Ann|12|0||", list.Text);
        Assert.EndsWith("|0\n", rank.Text);
        // A refused request still hands over the server's explanation as Text, with the status
        // line as Error; the 404 below has an empty body, so only its Error is set.
        Assert.Equal(("score is not a 32-bit integer\n", "HTTP/1.1 400 Bad Request"), (refused.Text, refused.Error));
        Assert.Equal(("", "HTTP/1.1 404 Not Found"), (unknown.Text, unknown.Error));
        // Has to be checked before the Start below, which sets WhenStarted and opens the port.
        Assert.Null(board.WhenStarted);
        Assert.False(Listens(board.Port), "a web server answers on the board's port");

        // The web server, once the page needs it, serves the same board, and its answers read as the game's did.
        Assert.True(await board.Start());
        // Made with neither a handler nor a ready callback, so its requests go over the network to
        // the server just started.
        using var overHttp = new HttpGet(a => a());
        // The list is compared whole here, including the parts that the prefix check above leaves
        // out. Sending the refused upload again stores nothing, so the order of these requests
        // does not matter.
        foreach (var (url, inGame) in new[] { ("{read}/pipe/0/25", list), ("{write}/add/Ann/twelve", refused), ("{read}/add/Ann/12", unknown) })
        {
            var answer = Fetch(overHttp, Fill(url, board));
            Assert.Equal((inGame.Text, inGame.Error), (answer.Text, answer.Error));
        }
        Assert.All(lines.Errors, line => Assert.Contains("leaderboard service: Refused upload:", line));
    }

    [Fact]
    public async Task The_boards_page_asked_for_through_the_game_starts_the_web_server_and_comes_from_it()
    {
        var ct = TestContext.Current.CancellationToken;
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        using var http = new HttpClient(board.LeaderboardInGame(new SocketsHttpHandler()));

        // Nothing has called Start, so this request itself has to bring the server up and wait for
        // it before the page can be fetched.
        using var page = await http.GetAsync(Address(Fill("{read}/", board)), ct);

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        // The pattern fails on null, and tests for completion before it reads Result, so it cannot
        // block on a start that is still running.
        Assert.True(board.WhenStarted is { IsCompletedSuccessfully: true, Result: true });
        Assert.True(Listens(board.Port));
        Assert.Empty(lines.Errors);
    }

    [Fact]
    public async Task A_board_that_cannot_open_sends_nothing_and_its_requests_fail_as_not_running()
    {
        // A plain file stands where the board expects a folder, so no directory can be created
        // beneath it.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(blocker), log);
        using var http = new HttpGet(a => a(), ready: () => board.Open(), handler: board.LeaderboardInGame(HttpGet.Network()));

        var add = Fetch(http, Fill("{write}/add/Ann/12", board));

        Assert.Equal(("", HttpGet.NotRunning), (add.Text, add.Error));
        // Single also checks the count: the failed opening is reported in exactly one error line.
        Assert.Contains("the local leaderboard could not start", Assert.Single(lines.Errors));
    }

    [Fact]
    public async Task Other_addresses_go_over_the_network()
    {
        // This server has an address of its own, outside the board's, so the in-game handler must
        // pass the request on to the SocketsHttpHandler it wraps.
        using var server = new FixedAnswerServer(new() { ["/elsewhere/lb/x"] = ("HTTP/1.1 200 OK", "from the network") });
        var (log, _) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        using var http = new HttpClient(board.LeaderboardInGame(new SocketsHttpHandler()));

        var text = await http.GetStringAsync(server.Url("/elsewhere/lb/x"), TestContext.Current.CancellationToken);

        Assert.Equal("from the network", text);
        Assert.Null(board.WhenStarted);
    }
}
