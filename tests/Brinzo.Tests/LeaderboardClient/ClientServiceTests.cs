/*
 * Runs the game's client against the real leaderboard service, so that sending, storing and
 * reading back are tested together. A fixture starts one service with one board and its own
 * database before the tests and hands out matching settings. The tests share that board, so each
 * uploads under names of its own and works out the expected rank from the list it read, not from a
 * fixed number. Uploads and rank reads go through helpers that pump until the answers have been
 * handled.
 */
using System.Globalization;
using Brinzo.Game;
using Brinzo.LeaderboardClient;
using Brinzo.Services.Leaderboard;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>The leaderboard service itself, on a free loopback port with a database of its own.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    private readonly TempFolder _folder = new();

    internal LeaderboardServer Server { get; private set; } = null!;

    internal BoardCodes Codes { get; } = BoardCodes.Generate();

    /// <summary>
    /// Built on each access from the running server's address, so it can be used only after
    /// InitializeAsync has set Server.
    /// </summary>
    internal Settings Settings => new()
    {
        LeaderboardUrl = Server.LeaderboardUrl.ToString(),
        LeaderboardPublicCode = Codes.PublicCode,
        LeaderboardPrivateCode = Codes.PrivateCode,
    };

    public async ValueTask InitializeAsync()
    {
        Server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Boards = [Codes],
            DatabasePath = _folder.File("board.db"),
            WritesPerMinute = 0,
            LoggerProvider = NullLoggerProvider.Instance,
        });
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first because its database file lies in the folder disposed next.
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}

/// <summary>The client against the real leaderboard service: round trips, names as sent, the higher score kept.</summary>
public sealed class ClientServiceTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _service;

    public ClientServiceTests(ServiceFixture service) => _service = service;

    private BoardWorld NewWorld(string playerName) => new(new LoopbackHttp(), _service.Settings, playerName);

    /// <summary>
    /// Pumping until idle also covers the list read that follows a successful upload, so the
    /// client's list is up to date on return.
    /// </summary>
    private static void Upload(BoardWorld world, string name, int score)
    {
        HighScores.UploadScore(name, score);
        world.PumpUntilIdle();
    }

    private static void ReadRank(BoardWorld world)
    {
        world.Client.GetPlayerRank();
        world.PumpUntilIdle();
    }

    /// <summary>
    /// These names are awkward inside a URL: ".." is a dot segment that ordinary path resolution
    /// would remove, and a real "+" must stay distinct from a blank, which is sent as "+".
    /// </summary>
    [Theory]
    [InlineData("Ann Lee", 910)]
    [InlineData("a/b", 920)]
    [InlineData("\u00d6zge \u00d6", 930)]
    [InlineData("x_y-z.~", 940)]
    [InlineData("q?x#y%z&=+", 950)]
    [InlineData("..", 960)]
    public void A_name_comes_back_in_the_list_and_the_rank_exactly_as_sent(string name, int score)
    {
        var world = NewWorld(name);

        Upload(world, name, score);

        // A successful upload reads the list again by itself.
        Assert.Equal(["Upload Successful"], world.Infos);
        var list = world.Client.scoreList ?? throw new Xunit.Sdk.XunitException("no list was read after the upload");
        var index = Array.FindIndex(list, e => e.username == name);
        Assert.True(index >= 0, $"'{name}' is not on the board: {string.Join(", ", list.Select(e => e.username))}");
        Assert.Equal(score, list[index].score);
        // Compares scores only, so entries with equal scores may stand in either order.
        Assert.Equal(list.Select(e => e.score).OrderByDescending(s => s), list.Select(e => e.score));

        ReadRank(world);

        // The array counts from zero and the rank from one, so an entry at index 1 must have rank
        // "2". Entries left by other tests shift both alike.
        Assert.Equal((index + 1).ToString(CultureInfo.InvariantCulture), world.Client.playerRank);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), world.Client.playerBestScore);
        Assert.Empty(world.Errors);
        Assert.DoesNotContain(_service.Codes.PrivateCode, world.AllLines);
    }

    [Fact]
    public void The_higher_score_of_a_name_is_kept()
    {
        var world = NewWorld("Keeper");

        Upload(world, "Keeper", 50);
        // The lower score is still answered as a success, which is why three success lines are
        // expected below although only two uploads changed the best.
        Upload(world, "Keeper", 40);
        ReadRank(world);
        Assert.Equal("50", world.Client.playerBestScore);

        Upload(world, "Keeper", 70);
        ReadRank(world);
        Assert.Equal("70", world.Client.playerBestScore);
        // One entry for the name shows that a better score replaces the old one and does not add a
        // second row.
        Assert.Equal(70, Assert.Single(world.Client.scoreList!, e => e.username == "Keeper").score);
        Assert.Equal(3, world.Infos.Count(l => l == "Upload Successful"));
    }

    [Fact]
    public void An_empty_name_is_sent_with_an_empty_segment_refused_by_the_service_and_logged_as_a_failed_upload()
    {
        var world = NewWorld("Tester");
        var http = (LoopbackHttp)world.Http;

        // The empty name goes straight to the upload; the world itself has a stored name, so the
        // name entry does not open and stop game time.
        Upload(world, "", 15);
        world.Host.StepSeconds(1);

        // A single request shows that the refused upload was neither retried nor followed by a
        // list read.
        var url = Assert.Single(http.Urls);
        Assert.EndsWith($"{_service.Codes.PrivateCode}/add//15", url);
        Assert.Equal(["Error uploadingHTTP/1.1 400 Bad Request"], world.Infos);
        Assert.Null(world.Client.scoreList);
        Assert.DoesNotContain(_service.Codes.PrivateCode, world.AllLines);
    }

    [Fact]
    public void An_upload_waiting_for_its_answer_when_the_scene_reloads_still_completes_and_logs()
    {
        var world = NewWorld("Restarter");
        var http = (LoopbackHttp)world.Http;
        // Taken before the reload, because world.Client looks the object up on each access and
        // would return the new scene's client afterwards.
        var oldClient = world.Client;

        HighScores.UploadScore("Restarter", 640);
        // The player starts a new game at once: the reload comes before the answer can be read.
        world.Host.Engine.Scenes.LoadScene(BoardWorld.SceneName);
        world.PumpUntilIdle();
        world.Host.StepSeconds(1);

        Assert.True(oldClient.Object.IsDestroyed);
        Assert.NotSame(oldClient, world.Client);
        Assert.Equal(["Upload Successful"], world.Infos);
        Assert.Empty(world.Errors);
        // The follow-up list read belonged to the old scene: not sent, and nothing drawn in the new one.
        Assert.DoesNotContain(http.Urls, u => u.Contains("/pipe/", StringComparison.Ordinal));
        Assert.Null(world.Client.scoreList);
        Assert.Equal("1. not connected...", world.RowName(1));

        // The score did reach the board.
        ReadRank(world);
        // Asked through the new scene's client, so the 640 comes from the service and not from
        // state left in the old one.
        Assert.Equal("640", world.Client.playerBestScore);
    }

    [Fact]
    public void A_new_best_shows_the_player_on_the_score_board_with_the_rank_of_the_board()
    {
        var world = NewWorld("Board Walker");
        Upload(world, "Board Walker", 5000);
        world.Game.BestScore = 5000;

        world.Game.ShowScoreBoard();
        // Game time holds still until both answers are in, so the three-second mark comes after them.
        world.Host.Engine.Time.TimeScale = 0;
        world.PumpUntilIdle();
        world.Host.Engine.Time.TimeScale = 1;
        // Slightly more than three seconds, so that the mark is passed and not merely reached.
        world.Host.StepSeconds(3.1f);

        var list = world.Client.scoreList!;
        // A name that is not found gives -1 + 1 = 0, which the next check rejects. Otherwise the
        // result serves as both the rank and the row number, since both count from one.
        var rank = Array.FindIndex(list, e => e.username == "Board Walker") + 1;
        Assert.True(rank >= 1);
        Assert.Equal("Board Walker", world.RowName(rank));
        Assert.Equal("5000", world.RowScore(rank));
        Assert.Equal(rank.ToString(CultureInfo.InvariantCulture), world.Rank);
        Assert.Equal("5000", world.Best);
        Assert.Equal("Board Walker", world.Name);
    }
}
