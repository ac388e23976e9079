using System.Numerics;
using System.Reflection;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.LeaderboardClient;
using Brinzo.Runs;
using Brinzo.Scenes;

namespace Brinzo.Tests.Runs;

/// <summary>A run recorded from play, once for the playback tests: it scores, and ends in game over.</summary>
public sealed class PlayedRun
{
    private static readonly int[] Offsets = [0, 12, -20, 35, 3, -8, 400, 0, 25, -30];

    public PlayedRun()
    {
        using var play = new RecordedPlay(ReplayTests.Jittery60);
        play.PlayUntilOver(Offsets);
        Assert.True(play.Game.Host.StepUntil(() => play.GameOvers > 0, 30));
        Assert.True(play.Baskets > 0, "the run scored nothing, so it proves little");
        Recording = play.Recording!;
        Score = play.Score;
    }

    public RunRecording Recording { get; }

    public int Score { get; }
}

/// <summary>
/// A run played back as the window plays it: the recorded game in an engine of its own, the playback's buttons on
/// the player's input, the game it was started from untouched and given back as it was.
/// </summary>
public sealed class PlaybackTests(PlayedRun run) : IClassFixture<PlayedRun>
{
    private const float Frame = 1f / 60f;

    private readonly PlayerInput _input = new();
    private readonly HeadlessPlatform _window = new() { ScreenWidth = 1280, ScreenHeight = 720 };

    private RunPlayback Start() => new(run.Recording, new PlaybackParts { Input = _input, Window = _window });

    private static SceneObject Control(RunPlayback playback, string name) =>
        playback.Controls.ActiveScene!.Find(name) ?? throw new InvalidOperationException($"no '{name}'");

    private static string ControlText(RunPlayback playback, string name) => Control(playback, name).GetComponent<Label>()!.Text;

    /// <summary>A click of the player's on one of the playback's buttons, in the next frame.</summary>
    private void Click(RunPlayback playback, string button)
    {
        var centre = playback.Controls.UI.ScreenRect(Control(playback, button).GetComponent<UIElement>()!).Center;
        _input.Next(s => s.PressPointer(centre));
    }

    private static void PlayToEnd(RunPlayback playback)
    {
        for (var i = 0; i < 100_000 && !playback.Ended; i++) playback.Frame(Frame);
        Assert.True(playback.Ended, "the playback never ended");
    }

    [Fact]
    public void At_x1_the_run_plays_one_recorded_frame_per_frame_shown_to_its_score_under_the_badge_and_then_waits()
    {
        using var playback = Start();
        Assert.Equal(RunPlayback.BadgeText, ControlText(playback, RunPlayback.BadgeName + "Text"));
        Assert.False(Control(playback, RunPlayback.EndName).ActiveSelf);

        PlayToEnd(playback);

        Assert.Equal(run.Recording.FrameCount, playback.FramesShown);
        Assert.Equal(run.Recording.FrameCount, playback.FramesPlayed);
        Assert.True(playback.Result!.Verified, playback.Result.Refusal);
        Assert.Equal(run.Score, playback.Result.Score);
        Assert.Equal(run.Score, FloatText.WholeNumber(GameManager.Instance!.ScoreText!.Text));
        Assert.True(Control(playback, RunPlayback.EndName).ActiveSelf);
        Assert.Equal(run.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), ControlText(playback, RunPlayback.EndTextName));
        Assert.False(Control(playback, RunPlayback.DoubleSpeedName).ActiveSelf);
        Assert.False(Control(playback, RunPlayback.ProblemName).ActiveSelf);
        Assert.True(playback.Controls.UI.ButtonFocus?.Name == RunPlayback.BackName, "BACK is not where the keys are");

        // It waits: more frames play nothing more, until BACK.
        for (var i = 0; i < 30; i++) playback.Frame(Frame);
        Assert.Equal(run.Recording.FrameCount, playback.FramesPlayed);
        Assert.False(playback.Left);
        Click(playback, RunPlayback.BackName);
        playback.Frame(Frame);
        Assert.True(playback.Left);
    }

    [Fact]
    public void At_x2_two_recorded_frames_play_for_each_frame_shown_to_the_same_score()
    {
        using var playback = Start();
        Click(playback, RunPlayback.DoubleSpeedName);

        PlayToEnd(playback);

        Assert.Equal(2, playback.Speed);
        Assert.Equal((run.Recording.FrameCount + 1) / 2, playback.FramesShown);
        Assert.True(playback.Result!.Verified, playback.Result.Refusal);
        Assert.Equal(run.Score, playback.Result.Score);
    }

    [Fact]
    public void The_runs_players_name_is_shown_through_the_word_filter_and_the_run_plays_on_alike()
    {
        var stored = run.Recording.Stored.Select(v => v.Key == PrefKeys.PlayerName ? new StoredValue(v.Key, PreferenceValue.Of("Shit Shooter")) : v).ToArray();
        var r = run.Recording;
        var frames = r.CopyFrames();
        var named = new RunRecording(r.BuildId, r.Seed, r.StartTimeScale, r.StartWidth, r.StartHeight, stored, frames, r.Inputs, r.Screens, r.Events)
        {
            StartPhysicsCarry = r.StartPhysicsCarry,
        };
        using var playback = new RunPlayback(named, new PlaybackParts { Input = _input, Window = _window });
        playback.Frame(Frame);
        var shown = GameManager.Instance!.PlayerNameText!.Text;
        Assert.DoesNotContain("Shit", shown, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("*", shown, StringComparison.Ordinal);

        PlayToEnd(playback);
        Assert.True(playback.Result!.Verified, playback.Result.Refusal);
        Assert.Equal(run.Score, playback.Result.Score);
    }

    [Fact]
    public void The_keys_move_between_the_buttons_and_press_them_and_the_back_key_leaves()
    {
        using var playback = Start();
        var speed = (Button)Control(playback, RunPlayback.DoubleSpeedName).GetComponent<UIElement>()!;
        for (var i = 0; i < 6 && playback.Controls.UI.ButtonFocus != speed; i++)
        {
            _input.Next(s => s.PressAction(InputAction.FocusNext, typing: true));
            playback.Frame(Frame);
        }
        Assert.Same(speed, playback.Controls.UI.ButtonFocus);
        _input.Next(s => s.PressAction(InputAction.Confirm));
        playback.Frame(Frame);
        Assert.Equal(2, playback.Speed);

        var played = playback.FramesPlayed;
        _input.Next(s => s.PressAction(InputAction.Back));
        playback.Frame(Frame);
        Assert.True(playback.Left);
        Assert.Equal(played, playback.FramesPlayed); // the frame it left in plays nothing
    }

    [Fact]
    public void The_game_it_was_watched_from_keeps_its_store_its_requests_and_its_static_instances()
    {
        using var game = new SceneGame(http: new Brinzo.Testing.Game.RecordingHttp());
        Assert.True(game.Host.StepUntil(() => game.Shown(SceneNames.PanelGameOver), 15), "the game never ended");
        game.Press(SceneNames.ScoreBoardButton);
        game.Step(2);
        var store = ((MemoryPreferenceStore)game.Prefs).Snapshot;
        var asked = game.Urls.Count;
        var statics = Statics();
        Assert.Contains(statics, s => s.Value is not null);
        var controller = game.Game;

        using (var playback = Start())
        {
            Click(playback, RunPlayback.DoubleSpeedName);
            PlayToEnd(playback);
            Assert.NotSame(controller, GameManager.Instance);
        }

        Assert.Equal(statics, Statics());
        Assert.Same(controller, GameManager.Instance);
        Assert.Equal(store, ((MemoryPreferenceStore)game.Prefs).Snapshot);
        Assert.Equal(asked, game.Urls.Count);
        // The game goes on where it was: the score board open over its game over.
        Assert.True(game.Shown(ScoreBoardPanel.PanelName));
        game.Press(ScoreBoardPanel.CloseName);
        Assert.True(game.Shown(SceneNames.PanelGameOver));
    }

    // Every static field of the game's behaviours that holds one: what a playback must give back as it found it.
    private static Dictionary<string, object?> Statics() => typeof(GameManager).Assembly.GetTypes()
        .Where(t => typeof(Behaviour).IsAssignableFrom(t))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
        .Where(f => !f.IsLiteral && !f.IsInitOnly && typeof(Behaviour).IsAssignableFrom(f.FieldType))
        .ToDictionary(f => f.DeclaringType!.Name + "." + f.Name, f => f.GetValue(null));

    /// <summary>The player's input: one scripted event per frame, as a host's source gives it.</summary>
    private sealed class PlayerInput : IInputSource
    {
        private readonly Queue<Action<InputState>> _next = new();

        public void Next(Action<InputState> input) => _next.Enqueue(input);

        public void Poll(InputState state)
        {
            if (_next.Count > 0) _next.Dequeue()(state);
        }
    }
}
