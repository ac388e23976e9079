/*
 * Follows a best score whose upload failed: it is kept as one name and score, sent again at a
 * start or a game over, and cleared once the service has it. The scene tests run the whole game
 * against the live service or an address where nothing answers, and pass the same store from one
 * run to the next to imitate a restart. The last two theories skip the scenes and check the
 * decisions alone: which errors are final, and what the store holds after an upload.
 */
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.LeaderboardClient;
using Brinzo.Scenes;
using Brinzo.Tests.Ads;
using Brinzo.Tests.RemoteSettings;
using Brinzo.Tests.Social;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>A new best whose upload failed is kept beside the store and reaches the board once the service is back.</summary>
public sealed class PendingBestTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _service;

    public PendingBestTests(ServiceFixture service) => _service = service;

    /// <summary>One run of the game from its splash, on the given board settings and the given pending-score store.</summary>
    private static (HeadlessHost Host, LoopbackHttp Http) Run(Settings settings, IPendingScoreStore pending, string name)
    {
        // Each run has its own HTTP client, so URL counts cover that run only.
        var http = new LoopbackHttp();
        var services = new GameServices
        {
            Ads = new RecordingAds(), Http = http, Settings = settings, PendingScores = pending,
            RemoteSettings = new ScriptedRemoteSettings(), Links = new RecordingLinks(), ShareSheet = new RecordingShareSheet(),
        };
        var host = new HeadlessHost(engine =>
        {
            http.Engine = engine;
            GameScenes.Register(engine, services);
        });
        host.Prefs.SetString(PrefKeys.PlayerName, name);
        host.Load(GameScenes.Splash);
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == GameScenes.Main, 5));
        host.Step(2);
        return (host, http);
    }

    /// <summary>
    /// The game over goes to the static GameManager.Instance, not to one found through the host, so
    /// the host passed in must be the one whose scene is current.
    /// </summary>
    private static void EndGameWith(HeadlessHost host, int score)
    {
        host.Find(SceneNames.ScoreText)!.GetComponent<Label>()!.Text = score.ToString(CultureInfo.InvariantCulture);
        GameManager.Instance!.GameOver();
    }

    /// <summary>
    /// Only the address differs from the working settings: the codes are the service's own, so an
    /// upload fails for want of a listener and not for a wrong code. Each read picks a port anew.
    /// </summary>
    private Settings Down => new()
    {
        LeaderboardUrl = $"http://127.0.0.1:{LoopbackPort.Free()}/lb/", // the service is down
        LeaderboardPublicCode = _service.Codes.PublicCode,
        LeaderboardPrivateCode = _service.Codes.PrivateCode,
    };

    /// <summary>
    /// Reads the board through a separate run with an empty pending store, so that this run has no
    /// kept score to send and cannot cause the result it reports. Null means the client got no
    /// numeric best for the name.
    /// </summary>
    private int? BestOnBoard(string name)
    {
        var (host, http) = Run(_service.Settings, new MemoryPendingScoreStore(), name);
        var client = host.Find(ScoreBoardPanel.ClientName)!.GetComponent<HighScores>()!;
        client.GetPlayerRank();
        http.PumpUntilIdle(host);
        host.Engine.Shutdown();
        return int.TryParse(client.playerBestScore, out var best) ? best : null;
    }

    [Fact]
    public void A_best_that_could_not_be_sent_is_on_the_board_after_the_next_start_with_the_service_back()
    {
        var pending = new MemoryPendingScoreStore();
        var (first, firstHttp) = Run(Down, pending, "Late Sender");
        EndGameWith(first, 777);
        firstHttp.PumpUntilIdle(first);

        Assert.Equal(new PendingScore("Late Sender", 777), pending.Read());
        Assert.Contains(first.Log.Infos, l => l.StartsWith("Error uploading", StringComparison.Ordinal));
        Assert.Single(first.Log.Infos, l => l.Contains("best score 777 kept", StringComparison.Ordinal));
        // The local record is stored even though the upload failed.
        Assert.Equal(777f, first.Prefs.GetFloat(PrefKeys.BestScore));
        first.Engine.Shutdown();

        var (second, secondHttp) = Run(_service.Settings, pending, "Late Sender");
        // This run has no game over: starting the game is enough to send the kept score.
        secondHttp.PumpUntilIdle(second);
        Assert.Contains("Upload Successful", second.Log.Infos);
        Assert.Null(pending.Read());
        // Exactly one upload, with the space in the name sent as a plus sign.
        Assert.Single(secondHttp.Urls, u => u.Contains("/add/Late+Sender/777", StringComparison.Ordinal));
        second.Engine.Shutdown();

        Assert.Equal(777, BestOnBoard("Late Sender"));
    }

    [Fact]
    public void A_kept_best_is_sent_again_after_each_game_over_until_the_service_takes_it()
    {
        var pending = new MemoryPendingScoreStore();
        // Filled before the game starts, as if an earlier run had left it behind.
        pending.Write(new PendingScore("Second Try", 555));
        var (host, http) = Run(Down, pending, "Second Try");
        http.PumpUntilIdle(host);
        Assert.Single(http.Urls, u => u.Contains("/add/Second+Try/555", StringComparison.Ordinal));
        Assert.Equal(new PendingScore("Second Try", 555), pending.Read());

        // No new best at this game over: the kept one is tried again, and kept again.
        EndGameWith(host, 0);
        http.PumpUntilIdle(host);
        Assert.Equal(2, http.Urls.Count(u => u.Contains("/add/Second+Try/555", StringComparison.Ordinal)));
        Assert.Equal(new PendingScore("Second Try", 555), pending.Read());

        // A new best above it, also unsent, takes its place rather than sending both.
        EndGameWith(host, 600);
        http.PumpUntilIdle(host);
        Assert.Equal(new PendingScore("Second Try", 600), pending.Read());
        // Still two, one from the start and one from the first game over: with 600 reached, 555 is
        // not sent a third time.
        Assert.Equal(2, http.Urls.Count(u => u.Contains("/add/Second+Try/555", StringComparison.Ordinal)));
        host.Engine.Shutdown();
    }

    /// <summary>
    /// An error is final only when repeating the same request would be refused again, as with 400
    /// and 404. Errors without an HTTP status, server errors, 408 and 429 may pass, so the score is
    /// kept for them.
    /// </summary>
    [Theory]
    [InlineData("Connection refused", false)]
    [InlineData("request could not be started", false)]
    [InlineData("HTTP/1.1 503 Service Unavailable", false)]
    [InlineData("HTTP/1.1 500 Internal Server Error", false)]
    [InlineData("HTTP/1.1 429 Too Many Requests", false)]
    [InlineData("HTTP/1.1 408 Request Timeout", false)]
    [InlineData("HTTP/1.1 400 Bad Request", true)]
    [InlineData("HTTP/1.1 404 Not Found", true)]
    public void Only_a_refusal_that_would_come_again_drops_the_best_rather_than_keeping_it(string error, bool forGood)
    {
        Assert.Equal(forGood, HighScores.RefusedForGood(error));
    }

    // kept before (name, score), what happens (kept: a failed upload; sent: an upload the service answered for good), what is kept after
    [Theory]
    [InlineData(null, 0, "kept", "Ada", 10, "Ada", 10)]
    [InlineData("Ada", 20, "kept", "Ada", 10, "Ada", 20)] // a lower one does not replace a higher one of the name
    [InlineData("Ada", 20, "kept", "Bea", 10, "Bea", 10)] // another name's is the newer player's
    [InlineData("Ada", 20, "sent", "Ada", 20, null, 0)]
    [InlineData("Ada", 20, "sent", "Ada", 30, null, 0)]
    [InlineData("Ada", 20, "sent", "Ada", 10, "Ada", 20)] // a lower one sent does not cover it
    [InlineData("Ada", 20, "sent", "Bea", 30, "Ada", 20)]
    public void What_a_kept_best_becomes(string? keptName, int keptScore, string what, string name, int score, string? afterName, int afterScore)
    {
        var store = new MemoryPendingScoreStore();
        if (keptName is not null) store.Write(new PendingScore(keptName, keptScore));
        // The store is filled first, so the object under test meets a score that is already kept.
        var pending = new PendingBest(store);
        var log = new Log();

        // Keep compares scores only within one name: Ada's 20 survives her 10, but Bea's 10
        // replaces it. Settled clears the store only for the same name and a score at least as
        // high as the kept one, so 20 or 30 clears Ada's 20 while 10 does not.
        if (what == "kept") pending.Keep(name, score, log);
        else pending.Settled(name, score);

        // A null name means that the store must be empty; the score beside it is then ignored.
        Assert.Equal(afterName is null ? null : new PendingScore(afterName, afterScore), store.Read());
    }
}
