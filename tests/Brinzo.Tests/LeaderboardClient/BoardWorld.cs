using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.LeaderboardClient;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>
/// The real main scene set up for the score board: the leaderboard client talks to the test's HTTP stand-in
/// with the given settings, and the time bar is long enough that no game ends while a test looks at the board.
/// </summary>
internal sealed class BoardWorld : IDisposable
{
    public const string SceneName = GameScenes.Main;

    /// <summary>Settings for a client whose requests never leave the test's own HTTP stand-in.</summary>
    public static Settings OfflineSettings => SceneGame.OfflineSettings;

    private readonly SceneGame _game;

    public BoardWorld(IHttpGet http, Settings settings, string? playerName = "Tester", float bestScore = 0)
    {
        Http = http;
        Settings = settings;
        var prefs = new MemoryPreferenceStore();
        if (bestScore != 0) prefs.SetFloat(PrefKeys.BestScore, bestScore);
        // With no stored name the controller opens the name entry and stops game time.
        _game = new SceneGame(playerName, prefs: prefs, http: http, settings: settings, adjust: scene =>
        {
            if (http is LoopbackHttp loopback) loopback.Engine = scene.Engine;
            if (http is ScriptedHttp scripted) scripted.Engine = scene.Engine;
            scene.Find(SceneNames.Timer)!.GetComponent<Brinzo.Game.Timer>()!.gameTime = 3600;
        });
    }

    public HeadlessHost Host => _game.Host;

    public IHttpGet Http { get; }

    public Settings Settings { get; }

    public HighScores Client => Host.Find(ScoreBoardPanel.ClientName)!.GetComponent<HighScores>()!;

    public DisplayHighscores Display => Host.Find(ScoreBoardPanel.ClientName)!.GetComponent<DisplayHighscores>()!;

    public GameManager Game => _game.Game;

    public SceneObject Panel => Host.Find(ScoreBoardPanel.PanelName)!;

    public SceneObject GameOverPanel => Host.Find(SceneNames.PanelGameOver)!;

    public string RowName(int row) => Host.LabelText(ScoreBoardPanel.RowNameLabel(row));

    public string RowScore(int row) => Host.LabelText(ScoreBoardPanel.RowScoreLabel(row));

    public string Rank => Host.LabelText(ScoreBoardPanel.RankName);

    public string Best => Host.LabelText(ScoreBoardPanel.BestName);

    public string Name => Host.LabelText(ScoreBoardPanel.PlayerName);

    public IEnumerable<string> Infos => Host.Log.Infos;

    public IEnumerable<string> Errors => Host.Log.Errors;

    /// <summary>Steps until every request of the loopback client has been answered on the main thread.</summary>
    public void PumpUntilIdle() => ((LoopbackHttp)Http).PumpUntilIdle(Host);

    public void Dispose() => _game.Dispose();

    /// <summary>Every log line so far, for checks that a code never appears.</summary>
    public string AllLines => string.Join("\n", Host.Log.Lines.Select(l => l.Line));
}
