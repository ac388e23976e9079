/*
 * Checks what a running service refuses by its limits and what it writes to its log, in four
 * groups of tests that a derived class runs on the store it names. The groups about limits
 * override WritesPerMinute or Settings, whose keys are configuration paths, so that a few requests
 * are enough to reach a limit. Allowances are spent as a test goes on, so the order of its
 * requests decides which one gets 429.
 */
using System.Globalization;
using Brinzo.Services.Tests.Support;

namespace Brinzo.Services.Tests;

/// <summary>Uploads past the per-address limit are refused; reads are not limited. Wrong codes have a
/// limit of their own and spend nothing of the uploads'.</summary>
public abstract class RateLimitTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    protected override int WritesPerMinute => 3;

    /// <summary>
    /// Lower than the three uploads, so a test can tell which of the two allowances has run out.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new() { ["RateLimit:WrongCodesPerMinute"] = "2" };

    /// <summary>
    /// Changes the last character to one that surely differs: x becomes y, anything else becomes x.
    /// The length stays right, so the code fails by its value and not by its form.
    /// </summary>
    protected static string WrongWriteCode => A.PrivateCode[..^1] + (A.PrivateCode[^1] == 'x' ? 'y' : 'x');

    [Fact]
    public async Task Uploads_past_the_limit_get_429_and_are_not_stored()
    {
        for (var i = 1; i <= 3; i++) await Service.UploadOkAsync($"P{i}", i);

        var (status, _) = await Service.UploadAsync(A, "P4", "4");

        Assert.Equal(429, status);
        Assert.Equal(3, (await Service.ListAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal("", await Service.RankAsync("P4"));
    }

    [Fact]
    public async Task Wrong_codes_spend_an_allowance_of_their_own_and_leave_the_uploads_alone()
    {
        var wrongRead = new string('0', 24);
        // Wrong write codes and wrong read codes share one allowance of 2: one of each uses it up,
        // and the next of either kind gets 429.
        Assert.Equal(404, (await Service.GetAsync($"{WrongWriteCode}/add/Eve/1")).Status);
        Assert.Equal(404, (await Service.GetAsync($"{wrongRead}/pipe/0/25")).Status);

        var (status, body) = await Service.GetAsync($"{WrongWriteCode}/add/Eve/1");
        Assert.Equal((429, "too many requests with a wrong code from this address; try again in a minute\n"), (status, body));
        Assert.Equal(429, (await Service.GetAsync($"{wrongRead}/pipe-get/Eve")).Status);

        for (var i = 1; i <= 3; i++) await Service.UploadOkAsync($"P{i}", i);
        Assert.Equal(3, (await Service.ListAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public async Task The_boards_web_page_and_its_files_are_reads_not_wrong_codes()
    {
        // Six good requests are more than both limits, 2 and 3, so one of them would be refused if
        // they were counted.
        foreach (var file in new[] { "", "board.js", "board.css", "board.svg", "", "" })
            Assert.Equal(200, (await Service.GetAsync($"{A.PublicCode}/{file}")).Status);

        var wrongRead = new string('0', 24);
        Assert.Equal(404, (await Service.GetAsync($"{wrongRead}/")).Status);
        Assert.Equal(404, (await Service.GetAsync($"{wrongRead}/board.js")).Status);
        // Page and file requests with a wrong code do count: two got 404, and the third gets 429.
        Assert.Equal(429, (await Service.GetAsync($"{wrongRead}/")).Status);
    }

    [Fact]
    public async Task A_forwarded_address_from_a_sender_not_listed_as_a_proxy_is_ignored()
    {
        // Each upload claims another address, yet the fourth is refused: with no proxy listed,
        // they all count under the address of the connection itself.
        for (var i = 1; i <= 3; i++)
            Assert.Equal((200, "OK"), await Service.UploadAsync(A, $"P{i}", "1", $"X-Forwarded-For: 192.0.2.{i}\r\n"));

        Assert.Equal(429, (await Service.UploadAsync(A, "P4", "1", "X-Forwarded-For: 192.0.2.4\r\n")).Status);
    }
}

/// <summary>Behind a listed proxy, each forwarded client address has its own allowance.</summary>
public abstract class ProxyRateLimitTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    protected override int WritesPerMinute => 3;

    protected override Dictionary<string, string?> Settings => new() { ["ForwardedHeaders:KnownProxies:0"] = "127.0.0.1" };

    [Fact]
    public async Task Clients_behind_a_known_proxy_are_counted_apart()
    {
        for (var i = 1; i <= 3; i++) Assert.Equal((200, "OK"), await Service.UploadAsync(A, $"P{i}", "1", "X-Forwarded-For: 192.0.2.1\r\n"));
        Assert.Equal(429, (await Service.UploadAsync(A, "P4", "1", "X-Forwarded-For: 192.0.2.1\r\n")).Status);

        Assert.Equal((200, "OK"), await Service.UploadAsync(A, "Q1", "1", "X-Forwarded-For: 192.0.2.2\r\n"));
        // The proxy's own requests (no header) are a client of their own too.
        Assert.Equal((200, "OK"), await Service.UploadAsync(A, "Q2", "1"));
    }
}

/// <summary>A board's score range and the longest page.</summary>
public abstract class BoardLimitTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    /// <summary>
    /// The range is set for the first board alone; B keeps its own, so it takes the 1000 that is
    /// far over the 100 set here.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Boards:0:MinScore"] = "10",
        ["Boards:0:MaxScore"] = "100",
        ["MaxPageSize"] = "3",
    };

    /// <summary>
    /// Both ends belong to the range: 10 and 100 are taken, 9 and 101 are refused.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    [InlineData(-5, false)]
    public async Task Only_scores_in_the_boards_range_are_stored(int score, bool taken)
    {
        var (status, body) = await Service.UploadAsync(A, "Ann", score.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(taken ? (200, "OK") : (400, "score is outside this board's range of 10 to 100\n"), (status, body));
        Assert.Equal(taken, (await Service.RankAsync("Ann")).StartsWith($"Ann|{score}|", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Each_board_has_its_own_range()
    {
        await Service.UploadOkAsync("Ann", 1000, B);

        Assert.StartsWith("Ann|1000|", await Service.RankAsync("Ann", B));
    }

    [Theory]
    [InlineData(0, 25, 3)]
    [InlineData(0, int.MaxValue, 3)]
    [InlineData(3, 3, 2)]
    [InlineData(1, 2, 2)]
    public async Task A_page_holds_at_most_the_longest_page(int start, int count, int lines)
    {
        for (var i = 0; i < 5; i++) await Service.UploadOkAsync($"P{i}", 50 + i);

        var body = await Service.ListAsync(start: start, count: count);

        // Cuts each line down to its last field, the index in the whole board and not in the page:
        // start 3 with count 3 gives |3 and |4, as the five entries end there.
        Assert.Equal(Enumerable.Range(start, lines).Select(i => $"|{i}"), body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[l.LastIndexOf('|')..]));
    }
}

/// <summary>No code reaches a log line: not the service's own, not ASP.NET Core's request logging, not a scope.</summary>
public abstract class LogTests<TStore> : ServiceTest<TStore> where TStore : IStoreUnderTest, new()
{
    [Fact]
    public async Task Codes_never_reach_the_log()
    {
        var nearMiss = A.PrivateCode[..^1] + (A.PrivateCode[^1] == 'x' ? 'y' : 'x');
        await Service.UploadOkAsync("Ann", 5);
        await Service.UploadAsync(A, "a%7cb", "5");
        await Service.GetAsync($"{nearMiss}/add/Ann/6");
        // Puts the write code where a read code belongs, a mix-up that must not bring it into the
        // log either.
        await Service.GetAsync($"{A.PrivateCode}/pipe/0/25");
        await Service.ListAsync();
        await Service.RankAsync("Ann");
        await Service.ListAsync(B);
        // Targets the web server refuses itself, logged at Debug: a near miss not after "/lb/", and most of a code.
        var mostOfACode = B.PrivateCode[..30];
        Assert.Equal(400, (await RawHttp.GetAsync(Service.Server.BaseAddress, $"lb/{nearMiss}/add/Ann/7")).Status);
        Assert.Equal(400, (await RawHttp.GetAsync(Service.Server.BaseAddress, $"/x%00{mostOfACode}")).Status);
        // Stopping writes the shutdown lines too.
        await Service.DisposeAsync();

        var log = Service.Log.Text;
        // The first 20 characters of the near miss are also the first 20 of A's write code, so a
        // code that was cut short is found as well.
        foreach (var secret in new[] { A.PrivateCode, A.PublicCode, B.PrivateCode, B.PublicCode, nearMiss, mostOfACode, nearMiss[..20] })
            Assert.DoesNotContain(secret, log);
        // Finding these lines proves that the refused requests were logged at all; an empty log
        // would pass the checks above.
        Assert.Contains("Invalid request target", log);
        // The request logging was captured, with the code taken out of the path.
        Assert.Contains("/lb/***/add/Ann/5", log);
        Assert.Contains("Refused upload: name holds '|'", log);
        Assert.Contains("Refused upload: unknown write code", log);
    }
}
