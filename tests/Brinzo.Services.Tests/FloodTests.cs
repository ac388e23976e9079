/*
 * Sends many refused or failing requests to a service started for the test, then counts lines in
 * the captured log and looks for text that must not be there. FloodTests lowers the limits through
 * Settings and steps the Clock to open a new minute; the other two classes start their own
 * LeaderboardServer in InitializeAsync with a log captured at Trace, one to send wrong tokens to
 * the settings address and one with a store whose TopAsync throws. The counts in the checks follow
 * from the limits set here, so the two must be changed together.
 */
using System.Text.RegularExpressions;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Leaderboard.Storage;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Tests;

/// <summary>
/// What a flood from one address costs the operator: a log line a minute for each kind of refusal, no request text,
/// no stack trace; and reads with the right code, which anyone with the page's address can send, have a limit too.
/// </summary>
public sealed class FloodTests : ServiceTest<SqliteStoreUnderTest>
{
    protected override int WritesPerMinute => 300;

    protected override Dictionary<string, string?> Settings => new()
    {
        ["RateLimit:ReadsPerMinute"] = "20",
        ["RateLimit:WrongCodesPerMinute"] = "10",
    };

    // Sent a few at a time, as a flood would come.
    private static async Task Flood(int count, Func<int, Task<(int Status, string Body)>> send)
    {
        // Ten go out at once and the next ten wait for their answers; Min shortens the last group
        // when count is no multiple of ten.
        for (var i = 0; i < count; i += 10) await Task.WhenAll(Enumerable.Range(i, Math.Min(10, count - i)).Select(send));
    }

    /// <summary>
    /// Escaped because some of the texts hold '|', which in a pattern would mean either side.
    /// </summary>
    private int Lines(string text) => Regex.Count(Service.Log.Text, Regex.Escape(text));

    [Fact]
    public async Task A_flood_of_refused_requests_writes_one_line_for_each_kind_then_one_with_the_count()
    {
        var wrongRead = new string('0', 24);
        // %7c is '|' in a URL, which a name may not hold. The GUID makes each name different, so a
        // log that grouped refusals by name would show many lines.
        await Flood(200, _ => Service.UploadAsync(A, "Mallory%7c" + Guid.NewGuid().ToString("N"), "5"));
        // With 10 wrong codes allowed a minute, the first ten are refused as unknown and the other
        // 90 as over the limit: two kinds, so two lines.
        await Flood(100, i => Service.GetAsync($"{wrongRead}/pipe-get/Mallory{i}"));
        Clock.Advance(TimeSpan.FromSeconds(61));
        // The minute has passed, so this refusal is written again, with a count: the 199 kept back
        // before and itself make 200.
        await Service.UploadAsync(A, "a%7cb", "5");
        // The uploads are 200, 1 and 150, none above the 300 writes allowed; only the sum, 351,
        // passes it.
        await Flood(150, i => Service.UploadAsync(A, $"P{i}", "5"));

        Assert.Equal(2, Lines("Refused upload: name holds '|'"));
        Assert.Contains("Refused upload: name holds '|' (the last of 200 of this kind since 15:09:26 UTC)", Service.Log.Text);
        Assert.Equal(1, Lines("Refused read: unknown read code"));
        Assert.Equal(1, Lines("Refused request: over the limit of wrong codes per minute"));
        Assert.Equal(1, Lines("Refused upload: over the limit of writes per minute"));
        // The lines themselves; ASP.NET Core's request lines and scopes, which name the path, are off unless the operator
        // turns them on.
        Assert.DoesNotContain("Mallory", string.Join("\n", Service.Log.Text.Split('\n')
            .Where(l => l.Contains(LeaderboardLog.Category)).Select(l => l.Split(" => ")[0])));
    }

    [Fact]
    public async Task Reads_with_the_right_code_past_their_limit_get_429_and_spend_nothing_of_the_uploads()
    {
        // Ten lists, five ranks and five pages spend exactly the 20 reads allowed, so the next one
        // is refused.
        for (var i = 0; i < 10; i++) Assert.Equal(200, (await Service.GetAsync($"{A.PublicCode}/pipe/0/25")).Status);
        for (var i = 0; i < 5; i++) Assert.Equal(200, (await Service.GetAsync($"{A.PublicCode}/pipe-get/Ann")).Status);
        for (var i = 0; i < 5; i++) Assert.Equal(200, (await Service.GetAsync($"{A.PublicCode}/")).Status);

        Assert.Equal((429, "too many reads from this address; try again in a minute\n"), await Service.GetAsync($"{A.PublicCode}/pipe/0/25"));
        Assert.Equal(429, (await Service.GetAsync($"{A.PublicCode}/board.js")).Status);
        // An upload must still pass: its limit is counted apart from the reads.
        await Service.UploadOkAsync("Ann", 5);
        Assert.Equal(1, Lines("Refused read: over the limit of reads per minute"));
    }
}

/// <summary>Settings requests with a wrong token, which anyone can send, are logged a line a minute too.</summary>
public sealed class SettingsFloodTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly CapturedLog _log = new();
    private LeaderboardServer _server = null!;

    /// <summary>
    /// Trace lets the lowest level through too, so the check for token text covers those lines as
    /// well.
    /// </summary>
    public async ValueTask InitializeAsync() => _server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
    {
        Boards = [BoardCodes.Generate()],
        DatabasePath = _folder.File("board.db"),
        LoggerProvider = _log,
        MinimumLogLevel = LogLevel.Trace,
    });

    public async ValueTask DisposeAsync()
    {
        // The server goes first, since its database file lies in the folder that is disposed next.
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task Wrong_tokens_write_one_line_however_many_come()
    {
        using var http = new HttpClient { BaseAddress = _server.RemoteSettingsUrl };
        for (var i = 0; i < 100; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/config") { Content = new StringContent("{}") };
            // Every token holds "guess", so one search of the log finds any of them.
            request.Headers.TryAddWithoutValidation("Authorization", $"Bearer guess{i}");
            using var answer = await http.SendAsync(request, TestContext.Current.CancellationToken);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, answer.StatusCode);
        }

        Assert.Single(Regex.Matches(_log.Text, "settings refused: no valid token"));
        Assert.DoesNotContain("guess", _log.Text);
    }
}

/// <summary>A request that fails inside the service is answered 500 with one line, never a stack trace.</summary>
public sealed class FailedRequestTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly CapturedLog _log = new();
    private readonly BoardCodes _codes = BoardCodes.Generate();
    private LeaderboardServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
    {
        Boards = [_codes],
        DatabasePath = _folder.File("board.db"),
        LoggerProvider = _log,
        MinimumLogLevel = LogLevel.Trace,
        Store = _ => new FailingStore(),
    });

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task Each_failing_request_is_answered_500_and_the_log_has_one_line_without_a_trace()
    {
        for (var i = 0; i < 20; i++)
            Assert.Equal((500, "the service could not answer this request\n"), await RawHttp.GetAsync(_server.BaseAddress, $"/lb/{_codes.PublicCode}/pipe/0/25"));
        Assert.Equal(500, (await RawHttp.GetAsync(_server.BaseAddress, $"/lb/{_codes.PublicCode}/")).Status);

        Assert.Single(Regex.Matches(_log.Text, "Request failed: InvalidOperationException in FailingStore.TopAsync"));
        // Frames of a .NET stack trace start with this text.
        Assert.DoesNotContain("   at ", _log.Text);
        Assert.DoesNotContain("unhandled", _log.Text, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Gives a plain answer everywhere but in TopAsync, so the failure under test comes from there.
    /// </summary>
    private sealed class FailingStore : IBoardStore
    {
        public Task<UploadOutcome> SubmitAsync(string board, string name, int score, ProvenRun? proof = null) => Task.FromResult(UploadOutcome.Taken);

        /// <summary>
        /// Throws during the call itself, not through the returned task, so the exception comes
        /// before there is anything to await.
        /// </summary>
        public ValueTask<ReadOnlyMemory<BoardEntry>> TopAsync(string board, int start, int count, CancellationToken ct) =>
            throw new InvalidOperationException("the board is in a state it should never be in");

        public ValueTask<RankedEntry?> GetAsync(string board, string name, CancellationToken ct) => ValueTask.FromResult<RankedEntry?>(null);

        public Task<byte[]?> RunAsync(string board, string name, int maxBytes, CancellationToken ct) => Task.FromResult<byte[]?>(null);

        public Task<TicketUse?> TicketUseAsync(string ticket, CancellationToken ct) => Task.FromResult<TicketUse?>(null);

        public Task<bool> RemoveAsync(string board, string name) => Task.FromResult(false);

        public Task SetBannedAsync(string board, string name, bool banned) => Task.CompletedTask;

        public int EntryCount(string board) => 0;

        public Task<StoreTrouble?> CheckAsync(CancellationToken ct) => Task.FromResult<StoreTrouble?>(null);

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
