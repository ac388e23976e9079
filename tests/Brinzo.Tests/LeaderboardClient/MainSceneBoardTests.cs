/*
 * Plays the game's scenes from the splash on, over real HTTP, so that a score travels from game
 * over to the service and back into the board's labels. Each test gets its own host from the
 * constructor, but the service is shared by the class, which is why the tests use different player
 * names. Answers arrive on pool threads and are completed only in a stepped frame, so
 * PumpUntilIdle has to run before a test checks their effect.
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

/// <summary>The game's own scenes against the real service: a new best at game over, then the score board.</summary>
public sealed class MainSceneBoardTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _service;
    private readonly LoopbackHttp _http = new();
    private readonly HeadlessHost _host;

    public MainSceneBoardTests(ServiceFixture service)
    {
        _service = service;
        var services = new GameServices { Http = _http, Ads = new RecordingAds(), Settings = service.Settings, RemoteSettings = new ScriptedRemoteSettings(), Links = new RecordingLinks(), ShareSheet = new RecordingShareSheet() };
        _host = new HeadlessHost(engine =>
        {
            // The engine must be attached before a scene can make a request, since the HTTP client
            // throws without one.
            _http.Engine = engine;
            GameScenes.Register(engine, services);
        });
        _host.Prefs.SetString(PrefKeys.PlayerName, "Court Star");
        _host.Load(GameScenes.Splash);
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.ActiveSceneName == GameScenes.Main, 5));
        _host.Step(2);
    }

    private static GameManager Game => GameManager.Instance!;

    /// <summary>
    /// Looked up on each use, because a new game reloads the scene and a kept reference could
    /// belong to the old one.
    /// </summary>
    private HighScores Client => _host.Find(ScoreBoardPanel.ClientName)!.GetComponent<HighScores>()!;

    /// <summary>
    /// GameOver takes no score argument; the score it submits is the one written into the label
    /// here.
    /// </summary>
    private void EndGameWith(int score)
    {
        _host.Find(SceneNames.ScoreText)!.GetComponent<Label>()!.Text = score.ToString(CultureInfo.InvariantCulture);
        Game.GameOver();
    }

    private void PumpUntilIdle() => _http.PumpUntilIdle(_host);

    [Fact]
    public void A_new_best_at_game_over_appears_on_the_score_board_with_its_rank()
    {
        EndGameWith(98765);
        PumpUntilIdle();
        Assert.Contains("Upload Successful", _host.Log.Infos);

        _host.StepPastPressGuards();
        _host.TapOn(SceneNames.ScoreBoardButton);
        _host.Step();
        Assert.True(_host.Find(ScoreBoardPanel.PanelName)!.ActiveSelf);
        // Game time waits for the answers, so that the three-second mark comes after them.
        _host.Engine.Time.TimeScale = 0;
        PumpUntilIdle();
        _host.Engine.Time.TimeScale = 1;
        _host.StepSeconds(3.1f);

        // A missing player gives index -1 and so rank 0, which the next check turns into a clear
        // message.
        var rank = Array.FindIndex(Client.scoreList!, e => e.username == "Court Star") + 1;
        Assert.True(rank >= 1, "the player is not in the list");
        Assert.Equal("Court Star", _host.LabelText(ScoreBoardPanel.RowNameLabel(rank)));
        Assert.Equal("98765", _host.LabelText(ScoreBoardPanel.RowScoreLabel(rank)));
        Assert.Equal(rank.ToString(CultureInfo.InvariantCulture), _host.LabelText(ScoreBoardPanel.RankName));
        Assert.Equal("Court Star", _host.LabelText(ScoreBoardPanel.PlayerName));
        // The private code is part of the upload's URL, so no log line may carry it.
        Assert.DoesNotContain(_service.Codes.PrivateCode, string.Join("\n", _host.Log.Lines.Select(l => l.Line)));

        _host.StepPastPressGuards();
        _host.TapOn(ScoreBoardPanel.CloseName);
        _host.Step();
        Assert.False(_host.Find(ScoreBoardPanel.PanelName)!.ActiveSelf);
        Assert.True(_host.Find(SceneNames.PanelGameOver)!.ActiveSelf);
    }

    [Fact]
    public void A_new_game_started_right_after_game_over_does_not_cut_the_submission_off()
    {
        _host.Prefs.SetString(PrefKeys.PlayerName, "Quick Restarter");
        EndGameWith(4321);
        // Pressed as soon as the panel takes presses, before the answer is let in, so the reload comes first.
        _host.StepPastPressGuards();
        _host.Engine.UI.Press(_host.Find(SceneNames.NewGameButton)!.GetComponent<Button>()!);
        _host.Step(2);
        Assert.NotNull(GameManager.Instance);
        Assert.False(_host.Find(SceneNames.PanelGameOver)!.ActiveSelf); // the new game's scene

        PumpUntilIdle();

        Assert.Contains("Upload Successful", _host.Log.Infos);
        // The list was never requested, so the upload did not need the board to be opened. A rank
        // request would not match "/pipe/".
        Assert.DoesNotContain(_http.Urls, u => u.Contains("/pipe/", StringComparison.Ordinal));
        // Asks the service itself for the stored score, since the log line alone does not show
        // which score was taken.
        Client.GetPlayerRank();
        PumpUntilIdle();
        Assert.Equal("4321", Client.playerBestScore);
    }
}
