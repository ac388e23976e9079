/*
 * Starts the leaderboard service as a separate program and checks what an operator sees: answers
 * over HTTP, exit codes, console output and the files it leaves. Command builds each launch, with
 * a cleaned environment and the test's own settings; Start adds a loopback URL for a serving
 * process, and BoardCommandAsync runs a `board` command to its end and returns its exit code and
 * both outputs. Tests of a serving process wait for its first answer, make their requests, then
 * kill it in a finally block. Databases live in a temporary folder that also serves as the child's
 * working directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brinzo.EndToEnd.Tests.Services;

/// <summary>The service as its own program, configured through the environment and the command line.</summary>
public sealed class StandaloneServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases that use the same file name, such
    /// as standalone.db, still have a database each.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task It_serves_the_board_named_in_the_environment_at_the_given_url_and_writes_nothing_into_the_users_home()
    {
        var codes = BoardCodes.Generate();
        var port = LoopbackPort.Free();
        // Passed to the service as HOME, so that anything it writes there shows up in the last
        // assertion.
        var home = Directory.CreateDirectory(_folder.File("home")).FullName;
        using var service = Start(port, new()
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = _folder.File("standalone.db"),
            ["HOME"] = home,
        });
        try
        {
            var server = new Uri($"http://127.0.0.1:{port}/");
            // The escaped slash has to stay inside one path segment: the name stored is "a/b", and
            // the listing below shows it unescaped.
            Assert.Equal((200, "OK"), await FirstAnswer.GetAsync(service, server, $"/lb/{codes.PrivateCode}/add/a%2fb/3"));
            var (status, body) = await RawHttp.GetAsync(server, $"/lb/{codes.PublicCode}/pipe-get/a%2fb");
            Assert.Equal(200, status);
            Assert.Matches(@"^a/b\|3\|0\|\|\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ\|0\n$", body);
            Assert.Equal(200, (await RawHttp.GetAsync(server, $"/lb/{codes.PublicCode}/")).Status);
            using var http = new HttpClient();
            // Signing in gives the service a player to store, in the file looked for at the end.
            using var signIn = await http.PostAsync(new Uri(server, "rs/v1/auth/anonymous"), null, TestContext.Current.CancellationToken);
            Assert.Equal(System.Net.HttpStatusCode.OK, signIn.StatusCode);
        }
        finally
        {
            // In a finally block, so that a failed assertion leaves no service running. It also
            // comes before the output is read: ReadToEndAsync returns only once the process has
            // closed its end of the pipe.
            service.Kill();
            await service.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
        Assert.DoesNotContain(codes.PrivateCode, await service.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken));
        // The remote settings' players, with no file named for them, live beside the board's database.
        Assert.True(File.Exists(_folder.File(LeaderboardPaths.PlayersFileName)));
        // Web servers keep data protection keys in ~/.aspnet; this one protects nothing that outlives it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
    }

    // A board that takes a while to load: the service listens meanwhile, live at once, ready only once the board is in.
    [Fact]
    public async Task On_postgres_it_is_live_while_its_board_loads_and_ready_once_the_board_is_in()
    {
        Brinzo.Services.Tests.Support.PostgresCluster.SkipWhenAbsent();
        var codes = BoardCodes.Generate();
        var database = Brinzo.Services.Tests.Support.PostgresCluster.DatabaseFor(_folder.Path);
        // Enough rows that loading should outlast the first few requests; with a small board the
        // 503 answers expected below could be missed.
        const int rows = 2_000_000;
        await using (var direct = new Npgsql.NpgsqlConnection(database))
        {
            await direct.OpenAsync(TestContext.Current.CancellationToken);
            // The schema as the service makes it, then rows straight into the table.
            var migrate = BoardCommandEnvironment(codes, database);
            // The command has ended before the insert runs, so the table and the sequence exist by
            // then; a failed migration shows here as a nonzero exit code.
            Assert.Equal(0, (await RunToEndAsync(Command(migrate, ["board", "list", "--top", "1"]))).Exit);
            // Row i is named p<i> and scores i, from p1 with 1 to p2000000 with 2000000, so the
            // top entry is known in advance. The sequence numbers come from the sequence in the
            // database, and the longer timeout leaves room for the bulk insert.
            await using var fill = new Npgsql.NpgsqlCommand(
                "INSERT INTO brinzo_entries (board, name, score, reached, seq) " +
                "SELECT $1, 'p' || i, i, 0, nextval('brinzo_entry_seq') FROM generate_series(1, $2) AS i", direct)
            {
                Parameters = { new() { Value = codes.PublicCode }, new() { Value = rows } },
                CommandTimeout = 120,
            };
            await fill.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }
        var port = LoopbackPort.Free();
        using var service = Start(port, BoardCommandEnvironment(codes, database));
        try
        {
            var server = new Uri($"http://127.0.0.1:{port}/");
            var live = await FirstAnswer.GetAsync(service, server, "/healthz/live");
            // Asked straight after the live check and before any assertion, to catch the service
            // while the board is still loading.
            var loading = await RawHttp.GetAsync(server, "/healthz/ready");

            Assert.Equal((200, "Healthy\n"), live);
            Assert.Equal((503, "Unhealthy\nboard-store: the board is loading\n"), loading);
            // Listings are turned away too until the board is in, instead of showing an empty or
            // partial one.
            Assert.Equal(503, (await RawHttp.GetAsync(server, $"/lb/{codes.PublicCode}/pipe/0/1")).Status);
            Assert.True(await Eventually.TrueAsync(async () => (await RawHttp.GetAsync(server, "/healthz/ready")).Status == 200, TimeSpan.FromSeconds(120)));
            // The highest score comes first, so a listing of one entry starts with
            // p2000000|2000000|, which shows that the load reached the last row.
            Assert.StartsWith($"p{rows}|{rows}|", (await RawHttp.GetAsync(server, $"/lb/{codes.PublicCode}/pipe/0/1")).Body);
        }
        finally
        {
            service.Kill();
            await service.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
    }

    /// <summary>
    /// Shared by the command that makes the schema and the service started afterwards, so that both
    /// work on the same board in the same database.
    /// </summary>
    private Dictionary<string, string> BoardCommandEnvironment(BoardCodes codes, string database) => new()
    {
        ["Boards__0__PublicCode"] = codes.PublicCode,
        ["Boards__0__PrivateCode"] = codes.PrivateCode,
        ["Storage"] = "Postgres",
        ["ConnectionStrings__Postgres"] = database,
        ["Database"] = _folder.File("unused.db"),
    };

    private static async Task<(int Exit, string Output)> RunToEndAsync(ProcessStartInfo start)
    {
#pragma warning disable RS0030 // the test runs the service program
        using var process = Process.Start(start)!;
#pragma warning restore RS0030
        // Both reads start before the wait: a child that fills one pipe while nobody reads it
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        await process.WaitForExitAsync(TestContext.Current.CancellationToken);
        return (process.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task With_the_json_console_formatter_each_event_is_one_line_of_json_with_the_codes_taken_out()
    {
        var codes = BoardCodes.Generate();
        var port = LoopbackPort.Free();
        var start = Command(new()
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = _folder.File("standalone.db"),
            ["Logging__Console__FormatterName"] = "json",
            ["Logging__Console__FormatterOptions__IncludeScopes"] = "true",
            // The web server's own request lines name the request's path, write code and all.
            ["Logging__LogLevel__Microsoft.AspNetCore.Hosting"] = "Information",
        }, ["--urls", $"http://127.0.0.1:{port}"]);
        // Output events arrive on other threads while the test searches the lines, so the
        // collection has to allow both at once.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
#pragma warning disable RS0030 // the test runs the service program
        using var service = Process.Start(start)!;
#pragma warning restore RS0030
        // Data is null when the stream ends; the pattern drops that and empty lines, so each
        // queued line is expected to parse as JSON.
        service.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) lines.Enqueue(line); };
        service.BeginOutputReadLine();
        try
        {
            var server = new Uri($"http://127.0.0.1:{port}/");
            Assert.Equal((200, "OK"), await FirstAnswer.GetAsync(service, server, $"/lb/{codes.PrivateCode}/add/Ann/3"));
            // Polled, because the line that says the request finished may reach the pipe after the
            // client already has its answer.
            Assert.True(await Eventually.TrueAsync(() => lines.Any(l => l.Contains("Request finished", StringComparison.Ordinal))),
                "no request line in: " + string.Join("\n", lines));
        }
        finally
        {
            service.Kill();
            // With line events in use this wait also runs until the output has ended, so no line
            // is still to come when the queue is checked.
            await service.WaitForExitAsync(TestContext.Current.CancellationToken);
        }

        Assert.All(lines, line =>
        {
            // Parse throws unless the line is one complete JSON document, so an event spread over
            // several lines fails here.
            using var json = System.Text.Json.JsonDocument.Parse(line);
            Assert.True(json.RootElement.TryGetProperty("LogLevel", out _), line);
            Assert.True(json.RootElement.TryGetProperty("Category", out _), line);
            Assert.True(json.RootElement.TryGetProperty("Message", out _), line);
        });
        var request = lines.First(l => l.Contains("Request starting", StringComparison.Ordinal));
        // The rest of the path must still be there: this tells a code taken out of the line from a
        // path that was not logged at all.
        Assert.Contains("/add/Ann/3", request);
        Assert.DoesNotContain(lines, l => l.Contains(codes.PrivateCode, StringComparison.Ordinal));
    }

    // The limit set in the environment, or by default half of what 512 files leave of the open-file limit the
    // service was started with.
    [Theory]
    [InlineData(2, null)]
    [InlineData(100, 712)]
    public async Task Connections_past_the_limit_are_refused_and_it_answers_again_after(int connections, int? openFiles)
    {
        // The limit is lowered through /bin/sh and ulimit, which Windows does not have; there this
        // row ends without checking anything.
        if (openFiles is not null && OperatingSystem.IsWindows()) return;
        var codes = BoardCodes.Generate();
        var port = LoopbackPort.Free();
        var environment = new Dictionary<string, string>
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = _folder.File("standalone.db"),
        };
        // The row with an open-file limit leaves this unset, so the service has to work the limit
        // out: (712 - 512) / 2 = 100, that row's number of connections.
        if (openFiles is null) environment["Kestrel__Limits__MaxConcurrentConnections"] = connections.ToString(CultureInfo.InvariantCulture);
        using var service = Start(port, environment, openFiles);
        var server = new Uri($"http://127.0.0.1:{port}/");
        var list = $"/lb/{codes.PublicCode}/pipe/0/25";
        try
        {
            Assert.Equal((200, ""), await FirstAnswer.GetAsync(service, server, list));
            // Each has had an answer and is kept open, so the service counts them all. Three to an address, as many
            // players would open them: one address alone may hold only its share.
            var idle = new List<TcpClient>();
            for (var i = 0; i < connections; i++)
                idle.Add(await KeptConnectionAsync(server, list, System.Net.IPAddress.Parse($"127.0.1.{1 + i / 3}")));

            // With the limit used up, one more request must end in an exception, not in an HTTP
            // answer. An attempt that still gets through fails the inner assertion and is
            // repeated.
            await Eventually.PassesAsync(async () => await Assert.ThrowsAnyAsync<Exception>(() => RawHttp.GetAsync(server, list)));

            foreach (var client in idle) client.Dispose();
            // The service notices closed connections a little later, so the first attempts may
            // still be refused.
            await Eventually.PassesAsync(async () => Assert.Equal((200, ""), await RawHttp.GetAsync(server, list)));
        }
        finally
        {
            service.Kill();
            await service.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
    }

    [Theory]
    [InlineData(false, "leaderboard service cannot start: no board configured")]
    [InlineData(true, "Boards:0:PrivateCode is not 44 characters")]
    public async Task Without_a_valid_board_it_stops_at_once_with_a_clear_message(bool withBadBoard, string message)
    {
        // 28 characters where 44 are asked for. The text is distinctive, so a search of both
        // outputs shows whether the message repeats the rejected value.
        const string badWriteCode = "this-one-is-not-a-write-code";
        var environment = new Dictionary<string, string> { ["Database"] = _folder.File("standalone.db") };
        if (withBadBoard)
        {
            // The public code is a valid one, which leaves the private code as the thing to
            // complain about.
            environment["Boards__0__PublicCode"] = BoardCodes.Generate().PublicCode;
            environment["Boards__0__PrivateCode"] = badWriteCode;
        }
        using var service = Start(LoopbackPort.Free(), environment);

        // The service is expected to end by itself; one that keeps running makes the wait throw
        // after 30 seconds instead of hanging the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await service.WaitForExitAsync(timeout.Token);
        var errors = await service.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);

        Assert.Equal(1, service.ExitCode);
        Assert.Contains(message, errors);
        Assert.DoesNotContain(badWriteCode, errors);
        Assert.DoesNotContain(badWriteCode, await service.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task The_board_commands_moderate_the_board_of_a_running_service()
    {
        var codes = BoardCodes.Generate();
        var database = _folder.File("moderated.db");
        // This server runs inside the test process, while each board command is a program of its
        // own. They meet in the database file, so the test shows that a running service takes up
        // changes made from outside.
        await using var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions { Boards = [codes], DatabasePath = database },
            TestContext.Current.CancellationToken);
        foreach (var (name, score) in new[] { ("Ann", 30), ("Bob", 20), ("Cy", 10) })
            Assert.Equal((200, "OK"), await RawHttp.GetAsync(server.BaseAddress, $"/lb/{codes.PrivateCode}/add/{name}/{score}"));
        var settings = new Dictionary<string, string>
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = database,
        };
        var list = $"/lb/{codes.PublicCode}/pipe/0/25";

        // The three values are exit code, standard output and standard error.
        Assert.Equal((0, "banned Bob from board 0; its entry is off the board\n", ""), await BoardCommandAsync(settings, "ban", "Bob"));
        Assert.Equal((0, "removed Ann from board 0\n", ""), await BoardCommandAsync(settings, "remove", "Ann"));
        // A well-formed command that finds nothing to act on ends with 1 and reports on standard
        // error; one that cannot be carried out as written ends with 2, as other tests here show.
        Assert.Equal((1, "", "Zed is not on board 0\n"), await BoardCommandAsync(settings, "remove", "Zed"));

        // Polled, since the running server may take a moment to show what the commands changed. Cy
        // alone is left of the three.
        await Eventually.PassesAsync(async () => Assert.Matches(@"^Cy\|10\|[^\n]*\n$", (await RawHttp.GetAsync(server.BaseAddress, list)).Body));
        // The ban outlasts the removed entry: a new upload under that name is refused, even with a
        // score that would lead the board.
        Assert.Equal((400, "name is banned from this board\n"), await RawHttp.GetAsync(server.BaseAddress, $"/lb/{codes.PrivateCode}/add/Bob/99"));
        var (exit, output, _) = await BoardCommandAsync(settings, "list", "--top", "50");
        Assert.Equal(0, exit);
        // Rank, score, time and name. Cy was third and now has rank 1, so ranks are counted over
        // the entries that remain.
        Assert.Matches(@"^ +1 +10 \d{4}-\d\d-\d\d \d\d:\d\d Cy\n$", output);
    }

    // A store it cannot reach: the service and each board command end with one line that says why, never the
    // connection string or its password, and no stack trace.
    [Theory]
    [InlineData(new string[0], "leaderboard service cannot start: ")]
    [InlineData(new[] { "board", "list" }, "")]
    [InlineData(new[] { "board", "ban", "Bob" }, "")]
    public async Task A_PostgreSQL_database_out_of_reach_ends_it_with_one_line_and_no_password(string[] args, string prefix)
    {
        const string password = "the-password-of-nobody-42";
        // Port 1 on loopback, where nothing is expected to listen, so connecting fails quickly;
        // the two-second timeout below bounds it otherwise.
        var connection = $"Host=127.0.0.1;Port=1;Username=brinzo;Password={password};Database=brinzo";
        var codes = BoardCodes.Generate();
        // Without arguments this starts the service itself, on a free port; the other rows run a
        // board command with the same settings.
        var start = Command(new()
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Storage"] = "Postgres",
            ["ConnectionStrings__Postgres"] = connection,
            ["Postgres__ConnectTimeoutSeconds"] = "2",
        }, args.Length == 0 ? ["--urls", $"http://127.0.0.1:{LoopbackPort.Free()}"] : args);
#pragma warning disable RS0030 // the test runs the service program
        using var process = Process.Start(start)!;
#pragma warning restore RS0030
        var output = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        // Linked to the test's own token, so the wait ends on whichever comes first, a cancelled
        // run or 30 seconds.
        timeout.CancelAfter(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(1, process.ExitCode);
        // Single fails on a second non-empty line, which is how a stack trace would show up.
        var line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The service puts its "cannot start" prefix before the reason; the board commands print
        // the reason alone, hence the empty prefix in their rows.
        Assert.StartsWith($"{prefix}the board's PostgreSQL database cannot be used: Failed to connect to 127.0.0.1:1 (", line);
        Assert.DoesNotContain(password, line);
        Assert.DoesNotContain(password, await output);
    }

    [Fact]
    public async Task An_entry_the_board_took_under_its_earlier_rule_can_still_be_removed_though_not_banned()
    {
        var codes = BoardCodes.Generate();
        var database = _folder.File("earlier.db");
        // Stored as the service once took it, before look-alike blanks were refused.
        await using (var store = SqliteBoardStore.Open(database, [codes.PublicCode], TimeProvider.System, NullLogger.Instance))
            await store.SubmitAsync(codes.PublicCode, "Bob\u00a0Lee", 5);
        // The block above has disposed of the store by now, so the commands open a database file
        // that this process has finished writing.
        var settings = new Dictionary<string, string>
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = database,
        };

        // The name is refused by rule, so the exit code is 2 and the usage text follows the
        // reason.
        Assert.Equal((2, "", "not a name the board can hold: name holds a space other than the plain blank (U+00A0)\n" + BoardCommand.Usage + "\n"),
            await BoardCommandAsync(settings, "ban", "Bob\u00a0Lee"));
        // Removing is not held to that rule: it takes the exact stored name, no-break space
        // included. Otherwise such an entry could not be taken off with this command.
        Assert.Equal((0, "removed Bob\u00a0Lee from board 0\n", ""), await BoardCommandAsync(settings, "remove", "Bob\u00a0Lee"));
        // An empty board lists as no output at all, with exit code 0.
        Assert.Equal((0, "", ""), await BoardCommandAsync(settings, "list"));
    }

    /// <summary>
    /// The rows cover an unknown command, a missing name, two kinds of forbidden character, a count
    /// below 1 and a board number past the only board, which is 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "frob", "Ann" }, "unknown board command 'frob'")]
    [InlineData(new[] { "ban" }, "board ban needs a NAME")]
    [InlineData(new[] { "ban", "a\u200bb" }, "not a name the board can hold: name holds an invisible or direction-changing character (U+200B)")]
    [InlineData(new[] { "ban", "a\ufffeb" }, "not a name the board can hold: name holds a noncharacter (U+FFFE)")]
    [InlineData(new[] { "list", "--top", "0" }, "--top needs a whole number from 1")]
    [InlineData(new[] { "remove", "Ann", "--board", "1" }, "there is one board: --board 0")]
    public async Task A_board_command_it_cannot_carry_out_says_why(string[] args, string message)
    {
        var codes = BoardCodes.Generate();
        var (exit, _, errors) = await BoardCommandAsync(new()
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = _folder.File("moderated.db"),
        }, args);

        Assert.Equal(2, exit);
        // Just the start is compared, because more text may follow the message, as the usage does
        // for a refused name.
        Assert.StartsWith(message + "\n", errors);
    }

    /// <summary>
    /// Runs `board` with the given arguments and keeps the two outputs apart, so a test can tell a
    /// result from a complaint.
    /// </summary>
    private async Task<(int Exit, string Output, string Errors)> BoardCommandAsync(Dictionary<string, string> environment, params string[] args)
    {
#pragma warning disable RS0030 // the test runs the service program
        using var command = Process.Start(Command(environment, ["board", .. args]))!;
#pragma warning restore RS0030
        // Both pipes are read while the command runs; waiting first could block for good on a full
        // one.
        var output = command.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var errors = command.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        await command.WaitForExitAsync(TestContext.Current.CancellationToken);
        return (command.ExitCode, await output, await errors);
    }

    [Fact]
    public async Task Its_remote_settings_come_from_the_environment_and_a_signed_in_player_gets_them()
    {
        var codes = BoardCodes.Generate();
        var port = LoopbackPort.Free();
        // What follows RemoteSettings__ is the setting's own key. The players' file is named here,
        // while the first test leaves it to its default place beside the board's database.
        using var service = Start(port, new()
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = _folder.File("standalone.db"),
            ["RemotePlayersDatabase"] = _folder.File("players.db"),
            ["RemoteSettings__interstitialLevelCount"] = "4",
        });
        try
        {
            Assert.Equal((200, "OK\n"), await FirstAnswer.GetAsync(service, new Uri($"http://127.0.0.1:{port}/"), "/rs/v1/health"));
            // The closing slash matters: relative addresses such as v1/config replace whatever
            // follows the last slash, so without it "rs" would be lost.
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/rs/") };
            using var signIn = await http.PostAsync("v1/auth/anonymous", null, TestContext.Current.CancellationToken);
            using var json = System.Text.Json.JsonDocument.Parse(await signIn.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
            // The config request below carries this token as its bearer, so the settings are
            // fetched as the player just signed in.
            var token = json.RootElement.GetProperty("token").GetString();
            using var fetch = new HttpRequestMessage(HttpMethod.Post, "v1/config") { Content = new StringContent("""{"userAttributes": {}, "appAttributes": {}}""") };
            fetch.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);

            var answer = await http.SendAsync(fetch, TestContext.Current.CancellationToken);

            // The text "4" from the environment comes back as a JSON number. enemyVolume was not
            // set and is still listed, as 0. The whole body is compared, so the order of the keys
            // counts too.
            Assert.Equal("""{"settings":{"interstitialLevelCount":4,"enemyVolume":0}}""", await answer.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
            Assert.True(File.Exists(_folder.File("players.db")));
        }
        finally
        {
            service.Kill();
            await service.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
    }

    /// <summary>
    /// Each row breaks one setting, by its value or by its key, as the hyphen in bad-key does.
    /// Double underscores in a variable's name turn up as colons in the messages.
    /// </summary>
    [Theory]
    [InlineData("RemoteSettings__interstitialLevelCount", "three", "RemoteSettings:interstitialLevelCount is not a whole number")]
    [InlineData("RemoteSettings__enemyVolume", "2.5", "RemoteSettings:enemyVolume is not a whole number")]
    [InlineData("RemoteSettings__bad-key", "1", "RemoteSettings: a key must be 1 to 64 letters, digits or '_'")]
    [InlineData("RemoteSignInsPerMinute", "-1", "RemoteSignInsPerMinute must be a whole number, 0 or more")]
    [InlineData("RemoteSignInsPerMinute", "many", "RemoteSignInsPerMinute must be a whole number, 0 or more")]
    public async Task A_remote_setting_that_is_not_an_integer_under_a_plain_key_stops_the_start(string key, string value, string message)
    {
        var codes = BoardCodes.Generate();
        // The codes and the database are valid, so the row's own setting is what stops the start.
        using var service = Start(LoopbackPort.Free(), new()
        {
            ["Boards__0__PublicCode"] = codes.PublicCode,
            ["Boards__0__PrivateCode"] = codes.PrivateCode,
            ["Database"] = _folder.File("standalone.db"),
            [key] = value,
        });

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(30));
        await service.WaitForExitAsync(timeout.Token);

        Assert.Equal(1, service.ExitCode);
        Assert.Contains(message, await service.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken));
    }

    // A connection that has had one answer and stays open; one the service turned away (it may still be
    // letting go of an earlier one) is tried again.
    private static async Task<TcpClient> KeptConnectionAsync(Uri server, string target, System.Net.IPAddress from)
    {
        // Limits the retries, not a single attempt: once ten seconds have passed, the next failure
        // goes to the caller.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // Bound to the given loopback address, with port 0 so that the system picks a free
            // one; the service then sees the connections as coming from different clients.
            var client = new TcpClient(new System.Net.IPEndPoint(from, 0));
            try
            {
                await client.ConnectAsync(server.Host, server.Port, TestContext.Current.CancellationToken);
                var stream = client.GetStream();
                // HTTP/1.1 keeps a connection open unless one side asks to close it, so the
                // request sends no Connection header.
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {server.Authority}\r\n\r\n"),
                    TestContext.Current.CancellationToken);
                var answer = new List<byte>();
                var buffer = new byte[1024];
                // Reads up to the blank line that ends the headers. A body may stay unread, since
                // the caller only needs the connection to have been answered and left open.
                while (!System.Text.Encoding.ASCII.GetString(answer.ToArray()).Contains("\r\n\r\n"))
                {
                    var read = await stream.ReadAsync(buffer, TestContext.Current.CancellationToken);
                    // A read of zero bytes means the service closed the connection before a full
                    // set of headers arrived; thrown as an IOException, it goes through the retry
                    // below.
                    if (read == 0) throw new IOException("turned away");
                    answer.AddRange(buffer.AsSpan(0, read));
                }
                return client;
            }
            catch (Exception e) when (e is IOException or SocketException && DateTime.UtcNow < deadline)
            {
                // Reached only before the deadline. The failed socket is closed and a new one made
                // for the next attempt, after a pause that gives the service time to free a place.
                client.Dispose();
                await Task.Delay(100, TestContext.Current.CancellationToken);
            }
        }
    }

    /// <param name="openFiles">The open-file limit to start it with (through the shell's ulimit), or null for ours.</param>
    private Process Start(int port, Dictionary<string, string> environment, int? openFiles = null) =>
#pragma warning disable RS0030 // the test runs the service program
        Process.Start(Command(environment, ["--urls", $"http://127.0.0.1:{port}"], openFiles))!;
#pragma warning restore RS0030

    /// <summary>
    /// Builds the launch used for the service and for the board commands alike. Both outputs are
    /// redirected, so a caller that expects a lot of text has to read them while the process runs.
    /// </summary>
    private ProcessStartInfo Command(Dictionary<string, string> environment, string[] args, int? openFiles = null)
    {
        var start = new ProcessStartInfo(openFiles is null ? Dotnet.Host() : "/bin/sh")
        {
            WorkingDirectory = _folder.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (openFiles is { } files)
        {
            start.ArgumentList.Add("-c");
            // After -c and the script, sh takes the next argument as $0, here the dotnet host, and
            // the rest as $@. With exec the service replaces the shell and keeps its process id,
            // so killing the returned process ends the service itself; && keeps it from starting
            // when the limit cannot be set.
            start.ArgumentList.Add($"ulimit -n {files} && exec \"$0\" \"$@\"");
            start.ArgumentList.Add(Dotnet.Host());
        }
        // Goes to the dotnet host as its exec command, so it has to follow the host in the shell's
        // list and come before the program's path and arguments.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brinzo.Services.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The child would inherit the test run's environment, where such settings could add boards
        // or change what a test expects. ToList copies the keys first, since the loop removes
        // entries from the collection it would otherwise be reading.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("Boards", StringComparison.OrdinalIgnoreCase) || k.StartsWith("Remote", StringComparison.OrdinalIgnoreCase) || k.StartsWith("ASPNETCORE_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        // Has to come after the removal, or the test's own Boards and Remote settings would be
        // deleted with the inherited ones.
        foreach (var (key, value) in environment) start.Environment[key] = value;
        return start;
    }
}
