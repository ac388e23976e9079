/*
 * Runs the real leaderboard server for a test and talks to it over raw HTTP. ServiceTest makes a
 * folder and a clock with each test object, InitializeAsync starts a RunningService over them, and
 * DisposeAsync stops it before the folder goes. The helpers build request paths from a board's
 * codes: the private one to upload, the public one to read. Those codes are static, so a service
 * started again on the same folder serves the same boards.
 */
using System.Globalization;
using Brinzo.Services.Leaderboard;
using Microsoft.Extensions.Logging;

namespace Brinzo.Services.Tests.Support;

/// <summary>The real service on 127.0.0.1 with two boards, its log captured at every level.</summary>
public sealed class RunningService : IAsyncDisposable
{
    public static readonly BoardCodes A = BoardCodes.Generate();
    public static readonly BoardCodes B = BoardCodes.Generate();

    private RunningService(LeaderboardServer server, CapturedLog log)
    {
        Server = server;
        Log = log;
    }

    public LeaderboardServer Server { get; }
    public CapturedLog Log { get; }

    public static async Task<RunningService> StartAsync(IStoreUnderTest store, string folder, TimeProvider clock, int writesPerMinute = 0,
        IReadOnlyDictionary<string, string?>? settings = null, ProofVerifier? verifier = null)
    {
        var log = new CapturedLog();
        // The store gets the finished options and returns them with its own storage settings
        // added. The connection setting is "0" when the test gives none, and a test that passes
        // "5" keeps "5".
        var options = store.Use(new LeaderboardServerOptions
        {
            Boards = [A, B],
            WritesPerMinute = writesPerMinute,
            LoggerProvider = log,
            MinimumLogLevel = LogLevel.Trace,
            Clock = clock,
            Verifier = verifier,
            // One client sends every request of a test, many at once where a test needs it: held to one address's
            // share of the connections only where the test says so.
            MoreSettings = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>()) { ["Connections:PerAddress"] =
                settings?.GetValueOrDefault("Connections:PerAddress") ?? "0" },
        }, folder);
        return new RunningService(await LeaderboardServer.StartAsync(options), log);
    }

    /// <summary>A GET of "/lb/" + <paramref name="path"/>, sent exactly as written.</summary>
    public Task<(int Status, string Body)> GetAsync(string path, string headers = "") => RawHttp.GetAsync(Server.BaseAddress, "/lb/" + path, headers);

    public Task<(int Status, string Body)> UploadAsync(BoardCodes board, string rawName, string score, string headers = "") =>
        GetAsync($"{board.PrivateCode}/add/{rawName}/{score}", headers);

    /// <summary>
    /// Escapes the name before it goes into the path and accepts only 200 with the body OK, so a
    /// failed setup step stops the test here.
    /// </summary>
    public async Task UploadOkAsync(string name, int score, BoardCodes? board = null)
    {
        var (status, body) = await UploadAsync(board ?? A, NameEscape.Escape(name), score.ToString(CultureInfo.InvariantCulture));
        Assert.Equal((200, "OK"), (status, body));
    }

    public async Task<string> ListAsync(BoardCodes? board = null, int start = 0, int count = 25)
    {
        var (status, body) = await GetAsync($"{(board ?? A).PublicCode}/pipe/{start}/{count}");
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// The name goes into the path as given, so a caller with special characters must escape it
    /// first.
    /// </summary>
    public async Task<string> RankAsync(string rawName, BoardCodes? board = null)
    {
        var (status, body) = await GetAsync($"{(board ?? A).PublicCode}/pipe-get/{rawName}");
        Assert.Equal(200, status);
        return body;
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

/// <summary>Each test gets its own service, store folder and clock.</summary>
public abstract class ServiceTest<TStore> : IAsyncLifetime where TStore : IStoreUnderTest, new()
{
    protected TempFolder Folder { get; } = new();
    protected ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 14, 15, 9, 26, TimeSpan.Zero));
    /// <summary>
    /// Null until InitializeAsync has run. A test may set it to a restarted service, which
    /// DisposeAsync then stops.
    /// </summary>
    protected RunningService Service { get; set; } = null!;

    /// <summary>
    /// Read while the service starts, so an override must not depend on Service.
    /// </summary>
    protected virtual int WritesPerMinute => 0;

    /// <summary>Further settings of the service under test, by their configuration keys.</summary>
    protected virtual Dictionary<string, string?> Settings => [];

    protected static BoardCodes A => RunningService.A;
    protected static BoardCodes B => RunningService.B;

    public async ValueTask InitializeAsync() => Service = await StartAsync();

    /// <summary>
    /// Makes a new store object on each call but reuses the folder and clock, so disposing the
    /// service and calling this again is a restart on the same data.
    /// </summary>
    protected Task<RunningService> StartAsync() => RunningService.StartAsync(new TStore(), Folder.Path, Clock, WritesPerMinute, Settings);

    /// <summary>
    /// The service stops first because its store works in files of the folder that is deleted next.
    /// </summary>
    public virtual async ValueTask DisposeAsync()
    {
        await Service.DisposeAsync();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
