using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Leaderboard;
using Brinzo.Scenes;
using Brinzo.Tests.Ads;
using Brinzo.Tests.Remote;
using Brinzo.Tests.Social;

namespace Brinzo.Tests.Leaderboard;

/// <summary>
/// A headless scene with what the score board needs: the carry-over manager, a canvas with a game-over panel,
/// the score board built by <see cref="ScoreBoardPanel"/> with its client object, and the game controller
/// that opens and closes it and whose word filter masks the names.
/// </summary>
internal sealed class BoardWorld
{
    public const string SceneName = "Board";

    /// <summary>Settings for a client whose requests never leave the test's own HTTP stand-in.</summary>
    public static Settings OfflineSettings => new()
    {
        LeaderboardUrl = "http://board.test/lb/",
        LeaderboardPublicCode = "0123456789abcdef01234567",
        LeaderboardPrivateCode = "Wr1te-Code_0123456789abcdefghijklmnopqrstuvw",
    };

    public BoardWorld(IHttpGet http, Settings settings, string? playerName = "Tester", float bestScore = 0)
    {
        Http = http;
        Settings = settings;
        Host = new HeadlessHost(engine =>
        {
            if (http is LoopbackHttp loopback) loopback.Engine = engine;
            if (http is ScriptedHttp scripted) scripted.Engine = engine;
            engine.Scenes.Register(SceneName, Build);
        });
        // With no stored name the controller opens the name entry and stops game time.
        if (playerName is not null) Host.Prefs.SetString(PrefKeys.PlayerName, playerName);
        if (bestScore != 0) Host.Prefs.SetFloat(PrefKeys.BestScore, bestScore);
        Host.Load(SceneName);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public IHttpGet Http { get; }

    public Settings Settings { get; }

    public HighScores Client => Host.Find(ScoreBoardPanel.ClientName)!.GetComponent<HighScores>()!;

    public DisplayHighscores Display => Host.Find(ScoreBoardPanel.ClientName)!.GetComponent<DisplayHighscores>()!;

    public GameManager Game => Host.Find("GameManager")!.GetComponent<GameManager>()!;

    public SceneObject Panel => Host.Find(ScoreBoardPanel.PanelName)!;

    public SceneObject GameOverPanel => Host.Find("panelGameOver")!;

    public string RowName(int row) => Host.LabelText(ScoreBoardPanel.RowNameLabel(row));

    public string RowScore(int row) => Host.LabelText(ScoreBoardPanel.RowScoreLabel(row));

    public string Rank => Host.LabelText(ScoreBoardPanel.RankName);

    public string Best => Host.LabelText(ScoreBoardPanel.BestName);

    public string Name => Host.LabelText(ScoreBoardPanel.PlayerName);

    public IEnumerable<string> Infos => Host.Log.Infos;

    public IEnumerable<string> Errors => Host.Log.Errors;

    /// <summary>Steps until every request of the loopback client has been answered on the main thread.</summary>
    public void PumpUntilIdle() => ((LoopbackHttp)Http).PumpUntilIdle(Host);

    /// <summary>Every log line so far, for checks that a code never appears.</summary>
    public string AllLines => string.Join("\n", Host.Log.Lines.Select(l => l.Line));

    private void Build(Scene scene)
    {
        scene.CreateObject("MainManager").AddComponent<MainManager>();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var gameOver = scene.CreateObject("panelGameOver", canvas);
        gameOver.AddComponent(new Image { Color = Color.Black }).Stretch();
        var board = ScoreBoardPanel.Build(canvas, new GameServices { Http = Http, Ads = new RecordingAds(), Settings = Settings, RemoteSettings = new ScriptedRemoteSettings(), Links = new RecordingLinks(), ShareSheet = new RecordingShareSheet() });
        scene.CreateObject("GameManager").AddComponent(new GameManager { panelGameOver = gameOver, panelScoreBoard = board });
    }
}
