using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.LeaderboardClient;
using Brinzo.Scenes;

namespace Brinzo.Tests.LeaderboardClient;

/// <summary>
/// The score board's play buttons against a board of the test's own: a row whose entry has a proven run gets one;
/// pressing it (pointer or keyboard) fetches the run's recording and hands it to the host's player, or says on the
/// panel why nothing plays.
/// </summary>
public sealed class WatchButtonTests : IDisposable
{
    private const string List = "Ann Lee|30|0|proven|2026-01-01|0\nBob|20|0||2026-01-01|1\nCy|10|0|proven|2026-01-01|2\n";

    private readonly RunBoard _board = new();
    private readonly WatchedRuns _player = new();
    private readonly SceneGame _game;

    public WatchButtonTests()
    {
        _game = new SceneGame(http: _board, runPlayer: _player);
        _board.Engine = _game.Engine;
        _board.List = List;
        Assert.True(_game.Host.StepUntil(() => _game.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        _game.Press(SceneNames.ScoreBoardButton);
        _game.Step(3);
    }

    public void Dispose() => _game.Dispose();

    private HighScores Client => _game.Get<HighScores>(ScoreBoardPanel.ClientName);

    private bool PlayShown(int row) => _game.Shown(ScoreBoardPanel.RowPlay(row));

    private string PlayCaption(int row) => _game.Text(ScoreBoardPanel.RowPlayText(row));

    private static string RunUrl(string escapedName) =>
        SceneGame.OfflineSettings.LeaderboardUrl + SceneGame.OfflineSettings.LeaderboardPublicCode + "/run/" + escapedName;

    /// <summary>A recording of this build: the first frames of the run the scene is playing.</summary>
    private byte[] ThisBuildsRun() => _game.Engine.Runs.Snapshot().Encode();

    [Fact]
    public void Rows_with_proven_entries_get_a_play_button_and_the_list_reads_as_before()
    {
        Assert.Equal([new PlayerScore("Ann Lee", 30), new PlayerScore("Bob", 20), new PlayerScore("Cy", 10)], Client.scoreList);
        Assert.Equal("Ann Lee", _game.Text(ScoreBoardPanel.RowNameLabel(1)));
        Assert.Equal("20", _game.Text(ScoreBoardPanel.RowScoreLabel(2)));
        Assert.True(PlayShown(1));
        Assert.False(PlayShown(2));
        Assert.True(PlayShown(3));
        Assert.False(PlayShown(4));
        Assert.Equal(ScoreBoardPanel.PlayCaption, PlayCaption(1));
        // The name makes room for the button: it ends before the button begins.
        var name = _game.Engine.UI.ScreenRect(_game.Get<Label>(ScoreBoardPanel.RowNameLabel(1)));
        var play = _game.Engine.UI.ScreenRect(_game.Get<Button>(ScoreBoardPanel.RowPlay(1)));
        Assert.True(name.Right <= play.X, $"the name ({name.Right}) runs into the play button ({play.X})");

        // A later list without the mark takes the button away.
        _board.List = "Ann Lee|31|0||2026-01-01|0\n";
        Client.DownloadScores();
        _game.Step(3);
        Assert.False(PlayShown(1));
    }

    [Fact]
    public void A_press_fetches_the_run_says_so_while_it_loads_and_hands_the_recording_to_the_player()
    {
        var run = ThisBuildsRun();
        _board.Runs["Ann Lee"] = run;
        _board.HoldRuns = true;

        _game.Press(ScoreBoardPanel.RowPlay(1));
        _game.Step();

        Assert.Contains(RunUrl("Ann+Lee"), _board.Urls);
        Assert.Equal(ScoreBoardPanel.LoadingCaption, PlayCaption(1));
        Assert.Empty(_player.Watched);
        // A second press while it loads asks for nothing more.
        _game.Press(ScoreBoardPanel.RowPlay(3));
        Assert.Single(_board.Urls, u => u.Contains("/run/", StringComparison.Ordinal));

        _board.Release();
        _game.Step(2);

        var watched = Assert.Single(_player.Watched);
        Assert.Equal(run, watched.Encode());
        Assert.Equal(ScoreBoardPanel.PlayCaption, PlayCaption(1));
        Assert.False(_game.Shown(ScoreBoardPanel.NoticeName));
    }

    [Fact]
    public void The_keyboard_reaches_a_play_button_and_presses_it()
    {
        _board.Runs["Cy"] = ThisBuildsRun();
        var target = _game.Get<Button>(ScoreBoardPanel.RowPlay(3));
        for (var i = 0; i < 40 && _game.Engine.UI.ButtonFocus != target; i++)
        {
            _game.Host.PressAction(InputAction.FocusNext, typing: true);
            _game.Step();
        }
        Assert.Same(target, _game.Engine.UI.ButtonFocus);

        _game.StepPastPressGuards();
        _game.Host.PressAction(InputAction.Confirm);
        _game.Step(3);

        Assert.Contains(RunUrl("Cy"), _board.Urls);
        Assert.Single(_player.Watched);
    }

    public enum Fault { Missing, Broken, OtherBuild }

    [Theory]
    [InlineData(Fault.Missing, "Could not load the run (HTTP/1.1 404 Not Found).")]
    [InlineData(Fault.Broken, "This run's recording cannot be played: this is not a run's recording.")]
    [InlineData(Fault.OtherBuild, ScoreBoardPanel.OtherBuildLine)]
    public void A_run_that_cannot_be_played_leaves_a_line_on_the_panel_and_plays_nothing(Fault fault, string line)
    {
        switch (fault)
        {
            case Fault.Broken: _board.Runs["Ann Lee"] = "BRZR not really"u8.ToArray(); break;
            case Fault.OtherBuild:
                var run = ThisBuildsRun();
                run[5] ^= 0xFF; // the build's identity, after the mark and the format's version
                _board.Runs["Ann Lee"] = run;
                break;
        }

        _game.Press(ScoreBoardPanel.RowPlay(1));
        _game.Step(2);

        Assert.Empty(_player.Watched);
        Assert.True(_game.Shown(ScoreBoardPanel.NoticeName), "no line on the panel");
        Assert.Equal(line, _game.Text(ScoreBoardPanel.NoticeName + "Text"));
        Assert.Equal(ScoreBoardPanel.PlayCaption, PlayCaption(1));
        Assert.True(_game.Shown(ScoreBoardPanel.PanelName));
    }

    [Fact]
    public void A_host_that_plays_no_runs_shows_no_play_buttons()
    {
        using var game = new SceneGame(http: _board);
        _board.Engine = game.Engine;
        Assert.True(game.Host.StepUntil(() => game.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        game.Press(SceneNames.ScoreBoardButton);
        game.Step(3);

        Assert.Equal("Ann Lee", game.Text(ScoreBoardPanel.RowNameLabel(1)));
        Assert.False(game.Shown(ScoreBoardPanel.RowPlay(1)));
    }

    /// <summary>A player that keeps what it was asked to play.</summary>
    private sealed class WatchedRuns : IRunPlayer
    {
        public List<RunRecording> Watched { get; } = new();

        public void Watch(RunRecording recording) => Watched.Add(recording);
    }

    /// <summary>
    /// A board that answers the list with <see cref="List"/> and a run's recording by the entry's escaped name (404
    /// for one it has none of), each in the next frame; with <see cref="HoldRuns"/>, runs wait for <see cref="Release"/>.
    /// </summary>
    private sealed class RunBoard : IHttpGet
    {
        private readonly List<Action> _held = new();

        public GameEngine? Engine { get; set; }

        public string List { get; set; } = "";

        public Dictionary<string, byte[]> Runs { get; } = new();

        public bool HoldRuns { get; set; }

        public List<string> Urls { get; } = new();

        public HttpRequest Get(string url)
        {
            Urls.Add(url);
            var request = new HttpRequest();
            var run = url.IndexOf("/run/", StringComparison.Ordinal);
            Action answer;
            if (run >= 0)
            {
                var name = Uri.UnescapeDataString(url[(run + 5)..].Replace('+', ' '));
                answer = Runs.TryGetValue(name, out var bytes)
                    ? () => request.Complete("", "", bytes)
                    : () => request.Complete("this entry has no proven run", "HTTP/1.1 404 Not Found");
                if (HoldRuns) { _held.Add(answer); return request; }
            }
            else if (url.Contains("/pipe/0/25", StringComparison.Ordinal))
            {
                var list = List;
                answer = () => request.Complete(list, "");
            }
            else answer = () => request.Complete("", "HTTP/1.1 404 Not Found");
            Engine!.Post(answer);
            return request;
        }

        public void Release()
        {
            foreach (var answer in _held) Engine!.Post(answer);
            _held.Clear();
        }
    }
}
