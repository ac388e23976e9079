/*
 * Checks the leaderboard service that the desktop game runs for itself on the loopback address:
 * what it keeps from one run to the next, how requests reach it, and when its page may be opened.
 * A test builds user folders in a temporary directory, gets a board from StartAsync or Prepare,
 * then sends requests through Fetch or opens pages through LocalServiceLinks. Prepare settles the
 * codes and the port without starting a web server; Open readies the board for requests answered
 * in the game, and Start runs the web server. Tests that imitate a second run dispose the first
 * board before preparing another over the same folders.
 */
using Brinzo.Desktop.Net;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Tests.Support;
using Brinzo.Host;
using Brinzo.Services.Leaderboard;

namespace Brinzo.Desktop.Tests;

public sealed class LocalLeaderboardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no codes, port file or
    /// database carry over between cases.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Sends one GET and blocks until it is over. HttpGet hands its completion to the callback
    /// instead of running it, so this method stores it, wakes the waiting test thread and runs it
    /// there; the request's Text and Error are read only after that. A ready task that yields false
    /// ends the request with HttpGet.NotRunning.
    /// </summary>
    private static HttpRequest Fetch(string url, Func<Task<bool>>? ready = null, HttpMessageHandler? handler = null)
    {
        var done = new ManualResetEventSlim();
        Action? completion = null;
        using var http = new HttpGet(a => { completion = a; done.Set(); }, ready: ready, handler: handler);
        var request = http.Get(url);
        // The limit turns a request that is never answered into a failed test instead of a hung
        // run.
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)), "no answer");
        completion!();
        return request;
    }

    [Fact]
    public async Task It_serves_a_board_on_loopback_with_codes_kept_for_the_next_run()
    {
        var folders = UserFolders.Under(_dir.Path);
        var (log, lines) = Logs.Capture();

        Settings first;
        // The block disposes the first board before the second start, so what the second one knows
        // has to come from the files.
        await using (var board = await LocalLeaderboard.StartAsync(folders, log))
        {
            Assert.NotNull(board);
            first = board.Settings;
            Assert.True(LeaderboardSettingsValidator.IsLeaderboardUrl(first.LeaderboardUrl), first.LeaderboardUrl);
            Assert.StartsWith("http://127.0.0.1:", first.LeaderboardUrl);
            Assert.True(BoardCodes.IsPublicCode(first.LeaderboardPublicCode));
            Assert.True(BoardCodes.IsPrivateCode(first.LeaderboardPrivateCode));

            // The address and the code are joined with nothing between them, so LeaderboardUrl has
            // to end in a slash. The private code is the one that allows writing.
            var add = Fetch($"{first.LeaderboardUrl}{first.LeaderboardPrivateCode}/add/Ann/12");
            Assert.Equal(("", "OK"), (add.Error, add.Text.Trim()));
        }

        var codes = Path.Combine(folders.Config, LocalLeaderboard.CodesFileName);
        // The codes file holds the write code, so only its owner may read or write it. Unix modes
        // cannot be read on Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(codes));
        Assert.True(File.Exists(Path.Combine(folders.Data, LocalLeaderboard.DatabaseFileName)));

        await using var again = await LocalLeaderboard.StartAsync(folders, log);
        Assert.NotNull(again);
        Assert.Equal(first.LeaderboardPublicCode, again.Settings.LeaderboardPublicCode);
        Assert.Equal(first.LeaderboardPrivateCode, again.Settings.LeaderboardPrivateCode);
        var list = Fetch($"{again.Settings.LeaderboardUrl}{again.Settings.LeaderboardPublicCode}/pipe/0/10");
        Assert.Equal("", list.Error);
        // The score written with the private code in the first run is read back with the public
        // code in the second, which shows that the database outlived the first board. Only the
        // start is compared, as more fields follow the score.
        Assert.StartsWith("Ann|12|", list.Text);

        Assert.Empty(lines.Errors);
        // The log is shared by both runs, so this covers the write code being created as well as
        // being read back.
        Assert.DoesNotContain(lines.Lines, l => l.Line.Contains(first.LeaderboardPrivateCode));
    }

    [Fact]
    public async Task A_service_that_cannot_start_is_logged_and_the_game_goes_on()
    {
        // A plain file stands where the root of the user folders should be, so no folder can be
        // made beneath it and the start has to fail.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        var (log, lines) = Logs.Capture();

        var board = await LocalLeaderboard.StartAsync(UserFolders.Under(blocker), log);

        // A failed start comes back as null with one error line, not as an exception, so the
        // caller can carry on without a board.
        Assert.Null(board);
        Assert.Contains("the local leaderboard could not start", Assert.Single(lines.Errors));
    }

    [Fact]
    public async Task A_board_named_before_it_is_open_answers_a_request_that_came_first_in_the_game()
    {
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        var settings = board.Settings;

        // Nothing is open yet: the request opens the board and is held until it is, and no web server starts for it.
        var list = Fetch($"{settings.LeaderboardUrl}{settings.LeaderboardPublicCode}/pipe/0/10", ready: () => board.Open(),
            handler: board.LeaderboardInGame(HttpGet.Network()));

        // Empty text with an empty error is a good answer from a board that has no scores; a
        // failed request would fill Error.
        Assert.Equal(("", ""), (list.Error, list.Text));
        // WhenStarted stays null until the web server is asked for, so the answer cannot have come
        // through the port.
        Assert.Null(board.WhenStarted);
        Assert.Contains(lines.Lines, l => l.Line.StartsWith("local leaderboard answered in the game from ", StringComparison.Ordinal));
        Assert.Empty(lines.Errors);
    }

    /// <summary>
    /// Notes for each opened address whether the web server was running at that very moment, so a
    /// test can check the order of events and not just that the page was opened.
    /// </summary>
    private sealed class Opened : IUrlOpener
    {
        public readonly List<(string Url, bool Listening)> Urls = new();
        public Func<bool> Listening = () => false;

        public void Open(string url)
        {
            // The board's page is opened after a start that runs in the background, so this call
            // can come from another thread than the test's.
            lock (Urls) Urls.Add((url, Listening()));
        }
    }

    [Fact]
    public async Task The_boards_page_opens_once_its_web_server_runs_and_other_links_open_at_once()
    {
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        // True only when the start has finished and returned true; a start not yet asked for,
        // still running or ended with false all count as not listening.
        var opened = new Opened { Listening = () => board.WhenStarted is { IsCompletedSuccessfully: true, Result: true } };
        var links = new LocalServiceLinks(opened, board, a => a(), log);

        // An address that is not the board's goes straight to the opener, before Open returns, and
        // does not cause the web server to start.
        links.Open("https://example.org/");
        Assert.Equal(("https://example.org/", false), Assert.Single(opened.Urls));
        Assert.Null(board.WhenStarted);

        var page = $"{board.Settings.LeaderboardUrl}{board.Settings.LeaderboardPublicCode}/";
        // This call sets off the start of the web server and the page follows later, hence the
        // wait below.
        links.Open(page);
        Assert.True(await Eventually.TrueAsync(() => opened.Urls.Count >= 2, TimeSpan.FromSeconds(20)), "the board's page was not opened");

        Assert.Equal((page, true), opened.Urls[1]);
        Assert.Empty(lines.Errors);
    }

    /// <summary>
    /// The overload without a callback throws, so a caller that loses the failure callback on the
    /// way is caught. The other one reports the failure before it returns.
    /// </summary>
    private sealed class Refusing : IUrlOpener
    {
        public void Open(string url) => throw new InvalidOperationException("the failure callback was dropped on the way");

        public void Open(string url, Action<LinkFailure> failed) => failed(new LinkFailure(AddressCopied: true));
    }

    [Fact]
    public async Task A_link_the_system_does_not_take_is_told_to_the_caller_for_the_boards_page_too()
    {
        var (log, _) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        var links = new LocalServiceLinks(new Refusing(), board, a => a(), log);
        var told = new System.Collections.Concurrent.ConcurrentQueue<string>();

        links.Open("https://example.org/", _ => told.Enqueue("other"));
        links.Open($"{board.Settings.LeaderboardUrl}{board.Settings.LeaderboardPublicCode}/", _ => told.Enqueue("board"));
        // The result of the wait is not checked, because the comparison below fails on a missing
        // entry and shows what did arrive.
        await Eventually.TrueAsync(() => told.Count >= 2, TimeSpan.FromSeconds(20));

        Assert.Equal(["other", "board"], told);
    }

    private string PortFile => Path.Combine(UserFolders.Under(_dir.Path).Config, LocalLeaderboard.PortFileName);

    private static int PortOf(string file) => System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("port").GetInt32();

    // Another program (another user's, say) listening on the loopback port.
    private static System.Net.Sockets.TcpListener Squatter(int port)
    {
        // Holding the port makes the service's own bind fail. Connections are never accepted here,
        // so one that arrived would stay queued and make Pending() true.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        listener.Start();
        return listener;
    }

    [Fact]
    public async Task The_boards_address_is_kept_from_one_start_to_the_next()
    {
        var (log, lines) = Logs.Capture();
        string first;
        await using (var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log))
        {
            Assert.True(await board.Start());
            first = board.BaseAddress;
        }

        await using var again = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);

        // Compared before Start, so the address comes from the port file that Prepare read and not
        // from what the web server bound.
        Assert.Equal(first, again.BaseAddress);
        Assert.Equal(again.Port, PortOf(PortFile));
        Assert.True(await again.Start());
        Assert.Equal("", Fetch($"{again.Settings.LeaderboardUrl}{again.Settings.LeaderboardPublicCode}/pipe/0/10").Error);
        Assert.Empty(lines.Errors);
    }

    [Fact]
    public async Task A_kept_port_another_program_holds_never_gets_the_write_code_and_a_new_port_is_kept()
    {
        var (log, lines) = Logs.Capture();
        int kept;
        // Prepare alone chooses the port and writes it to the file; the board never starts, so the
        // port is free for the squatter.
        await using (var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log)) kept = board.Port;
        var squatter = Squatter(kept);
        try
        {
            await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);

            // Prepare itself notices that the kept port is taken, so the settings never name the
            // old address.
            Assert.NotEqual(kept, board.Port);
            Assert.Equal(board.Port, PortOf(PortFile));
            var settings = board.Settings;
            var add = Fetch($"{settings.LeaderboardUrl}{settings.LeaderboardPrivateCode}/add/Ann/12", ready: () => board.Start());
            Assert.Equal(("", "OK"), (add.Error, add.Text.Trim()));
            // The private code travels in the request's path, so no connection at the squatter
            // means that it was not given away.
            Assert.False(squatter.Pending());
            Assert.Contains($"the local leaderboard's port {kept} is taken by another program; it moves to {board.Port}", Assert.Single(lines.Infos, l => l.Contains("port")));
        }
        finally
        {
            squatter.Stop();
        }
        // The squatter is gone and the old port could be had again, but the file now names the new
        // one and that decides.
        await using var later = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        Assert.NotEqual(kept, later.Port); // the new port stays, the bookmark of the old one died once
    }

    /// <summary>
    /// Each case pairs a file's content with the reason logged: 0 and 80 lie below 1024, 70000 lies
    /// above 65535, "5080" is a string instead of a number, and a bare 5080 is no object.
    /// </summary>
    [Theory]
    [InlineData("{\"port\": 0}", "port is not from 1024 to 65535")]
    [InlineData("{\"port\": 80}", "port is not from 1024 to 65535")]
    [InlineData("{\"port\": 70000}", "port is not from 1024 to 65535")]
    [InlineData("{\"port\": \"5080\"}", "not of the expected form at $.port")]
    [InlineData("5080", "not a JSON object")]
    public async Task A_kept_port_out_of_its_form_is_moved_aside_and_a_new_one_is_kept(string content, string problem)
    {
        // Nothing has prepared a board yet, so the config folder has to be made before the file
        // can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(PortFile)!);
        File.WriteAllText(PortFile, content);
        var (log, lines) = Logs.Capture();

        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);

        Assert.InRange(board.Port, LocalLeaderboard.MinPort, LocalLeaderboard.MaxPort);
        Assert.Equal(board.Port, PortOf(PortFile));
        var error = Assert.Single(lines.Errors);
        Assert.StartsWith($"local leaderboard port file {PortFile} is damaged ({problem}); moved it aside", error);
        Assert.EndsWith("chose a new port", error);
    }

    [Fact]
    public async Task No_request_and_no_page_go_to_the_port_when_the_games_own_web_server_could_not_start_there()
    {
        var (log, lines) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        // Another program takes the port after it was chosen and before the service starts on it.
        var squatter = Squatter(board.Port);
        try
        {
            var settings = board.Settings;
            // The game's own requests are answered in the game, whoever holds the port.
            var add = Fetch($"{settings.LeaderboardUrl}{settings.LeaderboardPrivateCode}/add/Ann/12", ready: () => board.Open(),
                handler: board.LeaderboardInGame(HttpGet.Network()));
            Assert.Equal(("OK", ""), (add.Text.Trim(), add.Error));

            // The page's web server cannot start there: the page is not opened, and nothing goes to the port.
            Assert.False(await board.Start());
            Assert.Contains(lines.Errors, e => e.StartsWith("the local leaderboard's web server could not start", StringComparison.Ordinal));
            // Without the in-game handler this request would go over the network. Start yields
            // false, so it ends as NotRunning before any connection is made.
            var direct = Fetch($"{settings.LeaderboardUrl}{settings.LeaderboardPrivateCode}/add/Ann/12", ready: () => board.Start());
            Assert.Equal(("", HttpGet.NotRunning), (direct.Text, direct.Error));

            var opened = new Opened();
            new LocalServiceLinks(opened, board, a => a(), log).Open($"{settings.LeaderboardUrl}{settings.LeaderboardPublicCode}/");
            // The log line is the sign that the click has been dealt with; checked any earlier,
            // the empty list of opened pages would prove nothing.
            Assert.True(SpinWait.SpinUntil(() => lines.Infos.Any(l => l.Contains("the board's page is not opened")), TimeSpan.FromSeconds(20)));
            Assert.Empty(opened.Urls);
            Assert.False(squatter.Pending());
        }
        finally
        {
            squatter.Stop();
        }
    }

    [Fact]
    public async Task A_boards_page_not_opened_because_the_service_could_not_start_is_told_to_the_caller()
    {
        var (log, _) = Logs.Capture();
        await using var board = LocalLeaderboard.Prepare(UserFolders.Under(_dir.Path), log);
        var squatter = Squatter(board.Port);
        try
        {
            var told = new System.Collections.Concurrent.ConcurrentQueue<LinkFailure>();
            var opened = new Opened();
            new LocalServiceLinks(opened, board, a => a(), log)
                .Open($"{board.Settings.LeaderboardUrl}{board.Settings.LeaderboardPublicCode}/", told.Enqueue);

            // The failure is reported once the start has failed, perhaps on another thread, so the
            // test waits for the queue to fill.
            Assert.True(SpinWait.SpinUntil(() => !told.IsEmpty, TimeSpan.FromSeconds(20)));
            Assert.False(Assert.Single(told).AddressCopied); // nothing of ours is there to paste
            Assert.Empty(opened.Urls);
        }
        finally
        {
            squatter.Stop();
        }
    }
}
