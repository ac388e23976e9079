using System.Diagnostics;
using System.Globalization;
using System.Net;
using Brinzo.Desktop.Net;
using Brinzo.Desktop.Storage;
using Brinzo.EndToEnd.Tests.Support;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.LeaderboardClient;
using Brinzo.Scenes;
using Brinzo.Services.Leaderboard;
using Brinzo.Testing.Game;

namespace Brinzo.EndToEnd.Tests.Services;

/// <summary>
/// The game and the service as they meet: the service as its own program on a board that takes proven runs only,
/// the game in the headless host with the desktop's network and files, playing in real time from the board's tickets.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ProvenRunEndToEndTests : IDisposable
{
    // The middle of the first stage's scoring window, in frames of 60 a second after the launching tap.
    private const int ScoringFrames = 55;

    // Short, so that waiting past it is quick: the upload after the restart comes well after it.
    private const int SlackSeconds = 3;

    private readonly TempFolder _folder = new();
    private readonly BoardCodes _codes = BoardCodes.Generate();
    // The files' lines; the game's own are in its host's log.
    private readonly MemoryLogSink _files = new();
    private SceneGame? _game;

    private IEnumerable<string> Infos => _game!.Host.Log.Infos;

    private readonly List<HttpGet> _clients = new();

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task Runs_from_tickets_are_proven_on_a_board_that_asks_for_proofs_one_at_once_and_one_sent_late_after_a_restart()
    {
        var port = LoopbackPort.Free();
        using var service = StartService(port);
        try
        {
            var server = new Uri($"http://127.0.0.1:{port}/");
            Assert.Equal(200, (await FirstAnswer.GetAsync(service, server, $"/lb/{_codes.PublicCode}/pipe/0/25")).Status);
            var settings = new Settings
            {
                LeaderboardUrl = new Uri(server, "lb/").ToString(), LeaderboardPublicCode = _codes.PublicCode,
                LeaderboardPrivateCode = _codes.PrivateCode, LeaderboardTickets = true,
            };
            var cut = new CutAfterSeal(HttpGet.Network());

            int first, second;
            using (var game = NewGame(settings, cut))
            {
                first = await PlayFromTicket(game, throws: 1);
                Assert.True(first > 0, "the first run scored nothing: it is no new best");
                Assert.True(await PumpUntil(game, () => Infos.Contains("HighScores: the run's proof was taken")), Lines());
                // The plain upload is refused by this board, as it says; the proof is what put the score on it.
                Assert.Contains("Error uploadingHTTP/1.1 400 Bad Request", Infos);
                Assert.Matches($"^Tester\\|{first}\\|0\\|proven\\|", await ListAsync(server));
                game.Engine.Shutdown();
            }

            // Another start: the second run's end is sealed, then the network goes before its uploads do.
            using (var game = NewGame(settings, cut))
            {
                cut.Cut = true;
                second = await PlayFromTicket(game, throws: 2);
                Assert.True(second > first, $"the second run ({second}) is no better than the first ({first})");
                Assert.True(await PumpUntil(game, () => Infos.Any(l => l.StartsWith("HighScores: the run's proof could not be sent", StringComparison.Ordinal))), Lines());
                Assert.NotNull(Proofs().Read()?.Seal);
                Assert.NotNull(new PendingScoreFile(_folder.Path, new Log()).Read());
                game.Engine.Shutdown();
            }

            // Long enough after the run's end that, unsealed, it would be taken for one played slower than real time.
            await Task.Delay(TimeSpan.FromSeconds(SlackSeconds + 3), TestContext.Current.CancellationToken);
            using (var restarted = NewGame(settings, HttpGet.Network()))
            {
                Assert.True(await PumpUntil(restarted, () => Proofs().Read() is null && Infos.Contains("HighScores: the run's proof was taken")), Lines());
                restarted.Engine.Shutdown();
            }
            Assert.Matches($"^Tester\\|{second}\\|0\\|proven\\|", await ListAsync(server));
        }
        finally
        {
            service.Kill();
            await service.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
    }

    private RunProofFile Proofs() => new(_folder.Path, new Log());

    private string Lines() => string.Join("\n", _game!.Host.Log.Lines.Concat(_files.Lines).Select(l => l.Line));

    private async Task<string> ListAsync(Uri server)
    {
        var (status, body) = await RawHttp.GetAsync(server, $"/lb/{_codes.PublicCode}/pipe/0/25");
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>The game as the desktop starts it: its HTTP client and its files; a start after another is a restart.</summary>
    private SceneGame NewGame(Settings settings, HttpMessageHandler network)
    {
        GameEngine? engine = null;
        var http = new HttpGet(work => engine!.Post(work), handler: network);
        _clients.Add(http);
        var files = new Log(_files);
        var game = new SceneGame(http: http, settings: settings, proofStore: new RunProofFile(_folder.Path, files),
            pendingStore: new PendingScoreFile(_folder.Path, files), engineMade: e => engine = e);
        _game = game;
        return game;
    }

    /// <summary>
    /// A new run from the ticket asked for ahead, played in real time as a player would: <paramref name="throws"/>
    /// throws timed for the basket, then the clock let run out to game over. Its score.
    /// </summary>
    private async Task<int> PlayFromTicket(SceneGame game, int throws)
    {
        var client = game.Find(ScoreBoardPanel.ClientName).GetComponent<HighScores>()!;
        Assert.True(await PumpUntil(game, () => client.tickets!.Holding(game.Engine.Now)), "no ticket came: " + Lines());
        game.Reload(stage: 1, score: 0); // a new game, as its button starts one
        Assert.NotNull(game.Find(ScoreBoardPanel.ClientName).GetComponent<HighScores>()!.tickets!.Current);

        int? score = null;
        void Over(RunRecording _) => score = FloatText.WholeNumber(game.Text(SceneNames.ScoreText));
        game.Engine.Runs.GameOver += Over;
        using var clock = new RealTime();
        for (var t = 0; t < throws; t++)
        {
            game.Host.Tap(game.CourtPoint);
            await clock.Frames(game, ScoringFrames);
            game.Host.Tap(game.CourtPoint);
            await clock.Frames(game, 121);
        }
        for (var i = 0; i < 60 * 60 && score is null; i++) await clock.Frames(game, 1);
        game.Engine.Runs.GameOver -= Over;
        return score ?? throw new InvalidOperationException("the game never ended");
    }

    /// <summary>Steps the game, in real time, until <paramref name="done"/> holds; false after a minute.</summary>
    private static async Task<bool> PumpUntil(SceneGame game, Func<bool> done)
    {
        using var clock = new RealTime();
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed > TimeSpan.FromMinutes(1)) return false;
            await clock.Frames(game, 1);
        }
        return true;
    }

    /// <summary>Frames of 1/60 s, each taken no sooner than its time comes, as a window's loop takes them.</summary>
    private sealed class RealTime : IDisposable
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly PeriodicTimer _tick = new(TimeSpan.FromMilliseconds(1));
        private long _frames;

        public async Task Frames(SceneGame game, int count)
        {
            for (var i = 0; i < count; i++)
            {
                var due = TimeSpan.FromSeconds(++_frames / 60.0);
                while (_clock.Elapsed < due) await _tick.WaitForNextTickAsync();
                game.Step();
            }
        }

        public void Dispose() => _tick.Dispose();
    }

    private Process StartService(int port) => ServiceProgram.Start(_folder.Path, port, new Dictionary<string, string>
    {
        ["Boards__0__PublicCode"] = _codes.PublicCode,
        ["Boards__0__PrivateCode"] = _codes.PrivateCode,
        ["Boards__0__RequireProof"] = "true",
        ["Database"] = _folder.File("proven.db"),
        ["ProofSlackSeconds"] = SlackSeconds.ToString(CultureInfo.InvariantCulture),
    });

    /// <summary>The network, with the uploads of a run (plain and proof) cut while <see cref="Cut"/> is set; its seal still goes.</summary>
    private sealed class CutAfterSeal(HttpMessageHandler network) : DelegatingHandler(network)
    {
        public volatile bool Cut;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri?.OriginalString ?? "";
            if (Cut && (path.Contains("/add/", StringComparison.Ordinal) || path.Contains("/proof/", StringComparison.Ordinal)))
                throw new HttpRequestException(HttpRequestError.ConnectionError, "the network is gone", null, HttpStatusCode.ServiceUnavailable);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
