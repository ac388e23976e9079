/*
 * Starts the leaderboard server inside the test's own process through
 * LeaderboardServer.StartAsync, then checks it from outside over HTTP and from inside through its
 * service container. Each test hands over its own options and board codes, with the database in a
 * temporary folder. A started server is disposed at the end of the test method or of an inner
 * block, before the folder is, so that its files are no longer in use by then. Faulty settings
 * must show as exceptions of StartAsync.
 */
using System.Net;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Hosting.Internal;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Brinzo.Services.Tests;

/// <summary>The service embedded in another program, as the desktop game starts it.</summary>
public sealed class LeaderboardServerTests : IDisposable
{
    /// <summary>
    /// One character short of the 44 a write code needs. It is a constant because the test also
    /// searches the error message for it.
    /// </summary>
    private const string BadWriteCode = "secret-looking-but-43-characters-long-xxxxx";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a database
    /// file.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // One board in a file of the test's folder, every other option as the game leaves it.
    private Task<LeaderboardServer> StartPlain(BoardCodes codes) =>
        LeaderboardServer.StartAsync(new LeaderboardServerOptions { Boards = [codes], DatabasePath = _folder.File("board.db") },
            TestContext.Current.CancellationToken);

    /// <summary>
    /// StartPlain sets neither address nor port, so this pins the defaults: loopback and a port
    /// that is not 0.
    /// </summary>
    [Fact]
    public async Task It_listens_on_a_free_loopback_port_and_serves_the_board_under_lb()
    {
        var codes = BoardCodes.Generate();
        await using var server = await StartPlain(codes);

        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
        // The closing slash matters: without it, new Uri(LeaderboardUrl, relative) would replace
        // lb instead of adding the code below it.
        Assert.Equal(new Uri(server.BaseAddress, "lb/"), server.LeaderboardUrl);
        using var http = new HttpClient();
        Assert.Equal("OK", await http.GetStringAsync(new Uri(server.LeaderboardUrl, $"{codes.PrivateCode}/add/Ann+Lee/42"), TestContext.Current.CancellationToken));
        Assert.StartsWith("Ann Lee|42|0||", await http.GetStringAsync(new Uri(server.LeaderboardUrl, $"{codes.PublicCode}/pipe/0/25"), TestContext.Current.CancellationToken));
        Assert.True(File.Exists(_folder.File("board.db")));
    }

    [Fact]
    public async Task It_leaves_the_signals_of_the_program_it_runs_in_alone()
    {
        await using var server = await StartPlain(BoardCodes.Generate());

        // The console lifetime would catch Ctrl+C and SIGTERM, so that a kill of the game stopped only its board.
        Assert.IsNotType<ConsoleLifetime>(server.Services.GetRequiredService<IHostLifetime>());
    }

    [Fact]
    public async Task No_data_protection_key_is_made_at_start_nor_for_the_board_page()
    {
        var codes = BoardCodes.Generate();
        await using var server = await StartPlain(codes);
        using var http = new HttpClient();
        var page = await http.GetStringAsync(new Uri(server.LeaderboardUrl, $"{codes.PublicCode}/?find=Ann"), TestContext.Current.CancellationToken);

        Assert.Contains("<html", page);
        // The page needs no data protection, so there is none to make a key ring: no provider, and nothing warming one up.
        Assert.Null(server.Services.GetService<IDataProtectionProvider>());
        // A type without a namespace gives null here, which does not equal true, so it counts as
        // unrelated.
        Assert.DoesNotContain(server.Services.GetServices<IHostedService>(),
            s => s.GetType().Namespace?.StartsWith("Microsoft.AspNetCore.DataProtection", StringComparison.Ordinal) == true);
    }

    [Fact]
    public async Task A_store_given_in_the_options_is_the_one_the_routes_use()
    {
        var codes = BoardCodes.Generate();
        var given = SqliteBoardStore.Open(_folder.File("given.db"), [codes.PublicCode], TimeProvider.System, NullLogger.Instance);
        // The braces end the server's life before the last check, so a default.db made at any time
        // of the run, stopping included, would be seen.
        await using (var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Boards = [codes],
            DatabasePath = _folder.File("default.db"),
            Store = _ => given,
        }, TestContext.Current.CancellationToken))
        {
            Assert.Equal((200, "OK"), await RawHttp.GetAsync(server.BaseAddress, $"/lb/{codes.PrivateCode}/add/Ann/4"));
            // Read straight from the store object, past the routes: the entry is there because the
            // server wrote to this very store.
            var entry = await given.GetAsync(codes.PublicCode, "Ann", TestContext.Current.CancellationToken);
            Assert.Equal(("Ann", 4, 0), (entry?.Entry.Name, entry?.Entry.Score, entry?.Index));
        }
        Assert.False(File.Exists(_folder.File("default.db")));
    }

    /// <summary>
    /// The case name picks the setting that is made wrong. The message is searched for as a part,
    /// since OptionsValidationException joins its failures into one text.
    /// </summary>
    [Theory]
    [InlineData("none", "no board configured")]
    [InlineData("bad-read", "Boards:0:PublicCode is not 24 lower-case hexadecimal digits")]
    [InlineData("bad-write", "Boards:0:PrivateCode is not 44 characters")]
    [InlineData("same-read", "Boards:1:PublicCode is the same as Boards:0:PublicCode")]
    [InlineData("same-write", "Boards:1:PrivateCode is the same as Boards:0:PrivateCode")]
    [InlineData("negative-limit", "RateLimit:WritesPerMinute is below 0")]
    [InlineData("blank-title", "Boards:0:Title is empty")]
    [InlineData("control-title", "Boards:0:Title is empty, longer than 80 characters or holds a control character")]
    public async Task Bad_options_stop_the_start_with_a_message_that_names_the_setting_and_no_code(string options, string message)
    {
        var good = BoardCodes.Generate();
        var other = BoardCodes.Generate();
        // Each arm spoils one thing: bad-read has the right 24 digits but in upper case, and
        // same-read and same-write pair the repeated code with a fresh one of the other kind. The
        // case negative-limit falls to the last arm, as its fault lies in WritesPerMinute below.
        BoardCodes[] boards = options switch
        {
            "none" => [],
            "bad-read" => [new BoardCodes("0123456789ABCDEF01234567", good.PrivateCode)],
            "bad-write" => [new BoardCodes(good.PublicCode, BadWriteCode)],
            "same-read" => [good, new BoardCodes(good.PublicCode, other.PrivateCode)],
            "same-write" => [good, new BoardCodes(other.PublicCode, good.PrivateCode)],
            "blank-title" => [new BoardCodes(good.PublicCode, good.PrivateCode) { Title = " " }],
            "control-title" => [new BoardCodes(good.PublicCode, good.PrivateCode) { Title = "Board\u0007" }],
            _ => [good],
        };

        var error = await Assert.ThrowsAsync<OptionsValidationException>(() => LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Boards = boards,
            DatabasePath = _folder.File("board.db"),
            WritesPerMinute = options == "negative-limit" ? -1 : 60,
        }, TestContext.Current.CancellationToken));

        Assert.Contains(message, error.Message);
        // The message points to a setting by its place, such as Boards:1:PrivateCode, and must not
        // quote the code, since a write code is enough to upload.
        foreach (var code in new[] { good.PublicCode, good.PrivateCode, other.PrivateCode, BadWriteCode })
            Assert.DoesNotContain(code, error.Message);
    }

    [Fact]
    public async Task A_database_that_cannot_be_opened_stops_the_start()
    {
        var notAFolder = _folder.File("file");
        File.WriteAllText(notAFolder, "");

        // A plain file stands where the folder should be, so the path cannot be made.
        // ThrowsAnyAsync also takes classes derived from IOException; a bare SqliteException is
        // not one and would fail the test.
        await Assert.ThrowsAnyAsync<IOException>(() => LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Boards = [BoardCodes.Generate()],
            DatabasePath = Path.Combine(notAFolder, "board.db"),
        }, TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// Works in three stages on one file: a normal start stores Ann with 5, a direct connection
    /// takes two tables away, and a last start has no room to make them again. Unlike a database
    /// that cannot be opened, this must not stop the start: reads go on and uploads get 503.
    /// </summary>
    [Fact]
    public async Task A_disk_too_full_to_prepare_the_database_leaves_the_board_readable_and_uploads_answer_503()
    {
        var codes = BoardCodes.Generate();
        var path = _folder.File("full.db");
        await using (var earlier = await LeaderboardServer.StartAsync(new LeaderboardServerOptions { Boards = [codes], DatabasePath = path },
            TestContext.Current.CancellationToken))
            Assert.Equal((200, "OK"), await RawHttp.GetAsync(earlier.BaseAddress, $"/lb/{codes.PrivateCode}/add/Ann/5"));
        // A file from before the moderation tables: opening it must write them.
        using (var old = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            // Without pooling, disposing this connection really closes the file before the server
            // opens it.
            old.Open();
            using var drop = old.CreateCommand();
            // DROP TABLE alone leaves the freed pages in the file for reuse; VACUUM gives them
            // back, so that making the tables again needs the file to grow.
            drop.CommandText = "DROP TABLE removals; DROP TABLE bans; VACUUM";
            drop.ExecuteNonQuery();
        }
        var log = new CapturedLog();

        // SQLite's page limit answers as a full disk does: "database or disk is full".
        await using var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Boards = [codes],
            DatabasePath = path,
            LoggerProvider = log,
            Store = sp => SqliteBoardStore.Open(path, [codes.PublicCode], TimeProvider.System, sp.GetRequiredService<ILoggerFactory>().CreateLogger("store"),
                opened: connection =>
                {
                    using var limit = connection.CreateCommand();
                    limit.CommandText = "PRAGMA max_page_count = 1; PRAGMA max_page_count = (SELECT page_count FROM pragma_page_count)";
                    limit.ExecuteNonQuery();
                }),
        }, TestContext.Current.CancellationToken);

        Assert.Equal((503, "the board cannot be written now\n"), await RawHttp.GetAsync(server.BaseAddress, $"/lb/{codes.PrivateCode}/add/Bob/9"));
        var (status, body) = await RawHttp.GetAsync(server.BaseAddress, $"/lb/{codes.PublicCode}/pipe/0/25");
        Assert.Equal(200, status);
        Assert.StartsWith("Ann|5|0||", body);
        // The uploader's answer names no cause; the full disk is told in the log.
        Assert.Contains("The disk is full: the database is open for reading only", log.Text);
    }

    [Fact]
    public async Task It_can_listen_on_a_given_port()
    {
        // The port is chosen before the start, so the address is compared with a number the server
        // did not pick itself.
        var port = LoopbackPort.Free();
        await using var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Boards = [BoardCodes.Generate()],
            DatabasePath = _folder.File("board.db"),
            Address = IPAddress.Loopback,
            Port = port,
        }, TestContext.Current.CancellationToken);

        Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), server.BaseAddress);
    }
}
