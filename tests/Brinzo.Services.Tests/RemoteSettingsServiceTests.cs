/*
 * Tests the remote settings routes through a real LeaderboardServer and an HttpClient. xUnit makes
 * a new instance of the class for each test, so each has its own server, folder, log and sign-in
 * allowance, set up in InitializeAsync and torn down in DisposeAsync. SignInAsync gets a token and
 * FetchAsync posts a body with it; tests that need a malformed header or a streamed body build the
 * request themselves. The captured log is searched to show that tokens do not reach it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brinzo.Services.Leaderboard;
using Brinzo.Services.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Tests;

/// <summary>The remote settings routes of the embedded service, reached over loopback as the game reaches them.</summary>
public sealed class RemoteSettingsServiceTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly CapturedLog _log = new();
    private readonly HttpClient _http = new();
    private LeaderboardServer _server = null!;
    /// <summary>
    /// The first token SignInAsync got in this test, kept so that a player from before the limit
    /// was reached can be tried after it.
    /// </summary>
    private string? _firstToken;

    /// <summary>
    /// Logging is at Trace so that the checks for leaked tokens cover the most detailed messages
    /// too.
    /// </summary>
    public async ValueTask InitializeAsync() => _server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
    {
        Boards = [BoardCodes.Generate()],
        DatabasePath = _folder.File("board.db"),
        LoggerProvider = _log,
        MinimumLogLevel = LogLevel.Trace,
    });

    /// <summary>
    /// The server goes first, because it holds files open in the folder that is deleted last. After
    /// the test that closes the server early, this disposes it a second time.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_signed_in_player_gets_the_default_settings_and_its_token_is_kept_only_as_a_hash()
    {
        Assert.Equal(new Uri(_server.BaseAddress, "rs/"), _server.RemoteSettingsUrl);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(Url("v1/health"), Ct)).StatusCode);

        var (playerId, token) = await SignInAsync();
        var (_, other) = await SignInAsync();
        // 43 characters of the URL-safe base64 alphabet are what 32 bytes take without padding.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        Assert.NotEqual(token, other);

        var answer = await FetchAsync(token, """{"userAttributes": {}, "appAttributes": {}}""");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("""{"settings":{"interstitialLevelCount":3,"enemyVolume":0}}""", await answer.Content.ReadAsStringAsync(Ct));

        await _server.DisposeAsync(); // closes the players' file, so that all of it can be read
        // Latin-1 turns each byte into one character, so a binary file can be searched as text.
        // Finding the player's id in it shows that the search works, which gives the token's
        // absence its meaning.
        var stored = Encoding.Latin1.GetString(await File.ReadAllBytesAsync(_folder.File("remote-players.db"), Ct));
        Assert.Contains(playerId, stored);
        Assert.DoesNotContain(token, stored);
        Assert.Contains(playerId, _log.Text);
        Assert.DoesNotContain(token, _log.Text);
        Assert.DoesNotContain(other, _log.Text);
    }

    public static TheoryData<string?> RefusedAuthorizations => new()
    {
        (string?)null,                                           // no header at all
        "Bearer ",                                      // no token
        "Bearer " + new string('A', 43),                // a token of the right shape that nobody was given
        "Bearer not-a-token",                           // not even the right shape (and no hex, which trace ids in the log are)
        "Basic dXNlcjpwYXNz",                           // another scheme
    };

    [Theory]
    [MemberData(nameof(RefusedAuthorizations))]
    public async Task A_missing_unknown_or_forged_token_is_refused_with_401(string? authorization)
    {
        await SignInAsync(); // a player exists, so an empty store is not why the token is refused
        using var request = new HttpRequestMessage(HttpMethod.Post, Url("v1/config"))
        {
            Content = new StringContent("""{"userAttributes": {}, "appAttributes": {}}""", Encoding.UTF8, "application/json"),
        };
        // Added without validation so that the client does not parse or reject a malformed value
        // before the server sees it.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);

        var answer = await _http.SendAsync(request, Ct);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal("Bearer", answer.Headers.WwwAuthenticate.Single().Scheme);
        Assert.Equal("a valid bearer token from v1/auth/anonymous is needed\n", await answer.Content.ReadAsStringAsync(Ct));
        // "Bearer " is 7 characters, so the slice is the token itself. The length check leaves out
        // the cases with no token, where an empty slice would be found in any log and fail the
        // test.
        if (authorization is { Length: > 7 }) Assert.DoesNotContain(authorization[7..], _log.Text);
    }

    /// <summary>
    /// A missing record is not an error: the appAttributes row has no userAttributes, yet the
    /// reason names appAttributes. The last row's padding of 17,000 characters is over 16,384 by
    /// itself.
    /// </summary>
    public static TheoryData<string, string> RefusedBodies => new()
    {
        { "not json at all", "the body is not JSON\n" },
        { "", "the body is not JSON\n" },
        { "[1, 2]", "the body is not a JSON object\n" },
        { """{"userAttributes": 3, "appAttributes": {}}""", "userAttributes is not a JSON object\n" },
        { """{"appAttributes": "x"}""", "appAttributes is not a JSON object\n" },
        { "{\"userAttributes\": {\"pad\": \"" + new string('x', 17000) + "\"}}", "the body is larger than 16384 bytes\n" },
    };

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public async Task A_body_that_is_not_the_two_attribute_records_is_refused_with_400_and_its_reason(string body, string reason)
    {
        var (_, token) = await SignInAsync();

        var answer = await FetchAsync(token, body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(reason, await answer.Content.ReadAsStringAsync(Ct));
    }

    /// <summary>A body sent in chunks, with no Content-Length ahead of it: the route finds its size only as it reads.</summary>
    private sealed class StreamedContent(byte[] bytes) : HttpContent
    {
        /// <summary>
        /// Writes slices of 1000 bytes with a shorter last one: 16,385 bytes go out as 16 full
        /// slices and one of 385.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // In pieces, as a client that streams would send them.
            for (var at = 0; at < bytes.Length; at += 1000)
                await stream.WriteAsync(bytes.AsMemory(at, Math.Min(1000, bytes.Length - at)));
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length; the zero is then ignored.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    [Theory]
    [InlineData(16 * 1024, HttpStatusCode.OK)]
    [InlineData(16 * 1024 + 1, HttpStatusCode.BadRequest)]
    [InlineData(64 * 1024, HttpStatusCode.BadRequest)]
    public async Task A_streamed_body_is_held_to_the_same_16_KiB_as_one_with_its_length(int size, HttpStatusCode expected)
    {
        var (_, token) = await SignInAsync();
        const string head = "{\"userAttributes\": {\"pad\": \"", tail = "\"}, \"appAttributes\": {}}";
        // The padding fills what head and tail leave of the size. All of it is ASCII, so
        // characters and bytes count the same and the body is valid JSON of exactly the size
        // asked, which puts the limit between 16,384 and 16,385.
        var body = Encoding.UTF8.GetBytes(head + new string('x', size - head.Length - tail.Length) + tail);
        Assert.Equal(size, body.Length);
        using var request = new HttpRequestMessage(HttpMethod.Post, Url("v1/config")) { Content = new StreamedContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);

        using var answer = await _http.SendAsync(request, Ct);

        // Guards the test itself: with a known length it would no longer cover the streamed path.
        Assert.Null(request.Content.Headers.ContentLength);
        Assert.Equal(expected, answer.StatusCode);
        if (expected == HttpStatusCode.BadRequest)
            Assert.Equal("the body is larger than 16384 bytes\n", await answer.Content.ReadAsStringAsync(Ct));
    }

    [Fact]
    public async Task One_address_gets_30_sign_ins_a_minute_and_then_429_with_its_reason()
    {
        // All requests come from one loopback address, so these 30 use up its allowance and the
        // next is refused. That one is posted directly because SignInAsync insists on a 200.
        for (var i = 0; i < 30; i++) await SignInAsync();

        using var refused = await _http.PostAsync(Url("v1/auth/anonymous"), null, Ct);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("60", refused.Headers.GetValues("Retry-After").Single());
        Assert.Equal("too many sign-ins from this address; try again in a minute\n", await refused.Content.ReadAsStringAsync(Ct));
        // A player signed in before still gets its settings.
        Assert.Equal(HttpStatusCode.OK, (await FetchAsync(_firstToken!, "{}")).StatusCode);
    }

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The base address ends in "rs/", and the slash matters: without it, resolving a relative path
    /// would replace "rs" and not extend it.
    /// </summary>
    private Uri Url(string path) => new(_server.RemoteSettingsUrl, path);

    private async Task<(string PlayerId, string Token)> SignInAsync()
    {
        using var answer = await _http.PostAsync(Url("v1/auth/anonymous"), null, Ct);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(Ct));
        var made = (json.RootElement.GetProperty("playerId").GetString()!, json.RootElement.GetProperty("token").GetString()!);
        // Set once, so later sign-ins do not replace the first token.
        _firstToken ??= made.Item2;
        return made;
    }

    private Task<HttpResponseMessage> FetchAsync(string token, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Url("v1/config"))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return _http.SendAsync(request, Ct);
    }
}
