using System.Numerics;
using System.Reflection;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.LeaderboardClient;
using Brinzo.Runs;
using Brinzo.Scenes;

namespace Brinzo.Tests.Runs;

/// <summary>A run recorded from play, once for the playback tests: it scores, and ends in game over.</summary>
public class PlayedRun
{
    private static readonly int[] Offsets = [0, 12, -20, 35, 3, -8, 400, 0, 25, -30];

    public PlayedRun() : this(ReplayTests.Jittery60) { }

    /// <param name="frameTime">the frames' times as the recording's host gave them (its display's rate)</param>
    /// <param name="interstitialEvery">a full-screen ad after every so many stages, none when 0</param>
    internal PlayedRun(Func<int, float> frameTime, int interstitialEvery = 0)
    {
        using var play = new RecordedPlay(frameTime, interstitialEvery: interstitialEvery);
        play.PlayUntilOver(Offsets);
        Assert.True(play.Game.Host.StepUntil(() => play.GameOvers > 0, 30));
        Assert.True(play.Baskets > 0, "the run scored nothing, so it proves little");
        Recording = play.Recording!;
        Score = play.Score;
    }

    public RunRecording Recording { get; }

    public int Score { get; }

    /// <summary>The recorded time of the frames the run played (those no ad held), in seconds.</summary>
    public double PlayedSeconds => Enumerable.Range(0, Recording.FrameCount).Where(f => !Recording.Held(f)).Sum(Recording.FrameMilliseconds) / 1000.0;

    /// <summary>The longest recorded frame, in seconds: how far behind its clock the run may be between two frames.</summary>
    public double LongestFrame => Enumerable.Range(0, Recording.FrameCount).Max(Recording.FrameMilliseconds) / 1000.0;
}

/// <summary>The same play recorded on a display of another rate: 144 Hz, and the 30 frames of an unfocused window.</summary>
public sealed class PlayedRunsAtRates
{
    private readonly Lazy<PlayedRun> _hz144 = new(() => new PlayedRun(ReplayTests.Hz144));
    private readonly Lazy<PlayedRun> _hz30 = new(() => new PlayedRun(ReplayTests.Hz30));
    private readonly Lazy<PlayedRun> _withAd = new(() => new PlayedRun(ReplayTests.Jittery60, interstitialEvery: 1));

    /// <summary>A 60 Hz run with a full-screen ad after its first stage: frames it held.</summary>
    public PlayedRun WithAd => _withAd.Value;

    public PlayedRun At(string rate) => rate switch
    {
        "144" => _hz144.Value,
        "30" => _hz30.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(rate)),
    };
}

/// <summary>
/// A run played back as the window plays it: the recorded game in an engine of its own, the playback's buttons on
/// the player's input, the game it was started from untouched and given back as it was. The run keeps its own clock
/// whatever the window's rate; here the window's frames are given, 60 a second unless a test says otherwise.
/// </summary>
public sealed class PlaybackTests(PlayedRun run, PlayedRunsAtRates rates) : IClassFixture<PlayedRun>, IClassFixture<PlayedRunsAtRates>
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

    /// <summary>
    /// Plays to the end on window frames of <paramref name="drawn"/> seconds, checking after each that the run is
    /// where its clock says: never ahead of the real time since the start (times the speed), and behind it by less
    /// than one recorded frame. Gives the recorded frames each window frame played.
    /// </summary>
    private static List<int> WatchToEnd(RunPlayback playback, PlayedRun played, float drawn = Frame)
    {
        var perFrame = new List<int>();
        var due = 0.0;
        for (var i = 0; i < 200_000 && !playback.Ended; i++)
        {
            var before = playback.FramesPlayed;
            playback.Frame(drawn);
            due += drawn * playback.Speed;
            perFrame.Add(playback.FramesPlayed - before);
            if (!playback.Ended) Assert.InRange(playback.RunSeconds, due - played.LongestFrame - 0.001, due + 0.001);
        }
        Assert.True(playback.Ended, "the playback never ended");
        return perFrame;
    }

    /// <summary>The run played every recorded frame, in order (the replay refuses any other), to its score.</summary>
    private static void PlayedAll(RunPlayback playback, PlayedRun played)
    {
        Assert.True(playback.Result!.Verified, playback.Result.Refusal);
        Assert.Equal(played.Recording.FrameCount, playback.FramesPlayed);
        Assert.Equal(played.Score, playback.Result.Score);
        Assert.Equal(played.Score, FloatText.WholeNumber(GameManager.Instance!.ScoreText!.Text));
    }

    private PlayedRun Recorded(string rate) => rate == "60" ? run : rates.At(rate);

    private RunPlayback Start(PlayedRun played) => new(played.Recording, new PlaybackParts { Input = _input, Window = _window });

    [Fact]
    public void At_x1_the_run_plays_on_its_own_clock_to_its_score_under_the_badge_and_then_waits()
    {
        using var playback = Start();
        Assert.Equal(RunPlayback.BadgeText, ControlText(playback, RunPlayback.BadgeName + "Text"));
        Assert.False(Control(playback, RunPlayback.EndName).ActiveSelf);

        WatchToEnd(playback, run);

        PlayedAll(playback, run);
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

    // A 60 Hz window shows a run played at 144 Hz (about 2.4 recorded frames a window frame), at 60 Hz (about one)
    // and at 30 Hz (one every other window frame) in the time it was played.
    [Theory]
    [InlineData("144", 2.3, 2.5)]
    [InlineData("60", 0.95, 1.05)]
    [InlineData("30", 0.49, 0.51)]
    public void At_x1_a_run_recorded_at_any_frame_rate_plays_in_its_recorded_time_on_a_60_Hz_window(string rate, double low, double high)
    {
        var played = Recorded(rate);
        using var playback = Start(played);

        var perFrame = WatchToEnd(playback, played);

        PlayedAll(playback, played);
        Assert.InRange(playback.FramesShown * (double)Frame, played.PlayedSeconds - Frame, played.PlayedSeconds + 2 * Frame);
        Assert.InRange(played.Recording.FrameCount / (double)playback.FramesShown, low, high);
        if (rate == "30")
        {
            Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
            Assert.DoesNotContain(Enumerable.Range(1, perFrame.Count - 1), i => perFrame[i] == perFrame[i - 1]);
        }
    }

    [Theory]
    [InlineData("60")]
    [InlineData("144")]
    public void At_x2_the_run_plays_at_twice_its_speed_in_half_the_window_frames_to_the_same_score(string rate)
    {
        var played = Recorded(rate);
        int shownAt1;
        using (var once = Start(played))
        {
            WatchToEnd(once, played);
            shownAt1 = once.FramesShown;
        }

        using var playback = Start(played);
        Click(playback, RunPlayback.DoubleSpeedName); // taken in the first frame, before the run moves

        WatchToEnd(playback, played);

        Assert.Equal(2, playback.Speed);
        PlayedAll(playback, played);
        Assert.InRange(playback.FramesShown, shownAt1 / 2 - 1, shownAt1 / 2 + 1);
    }

    [Fact]
    public void The_frames_an_ad_held_pass_at_once_and_the_rest_keep_the_runs_clock()
    {
        var played = rates.WithAd;
        var held = Enumerable.Range(0, played.Recording.FrameCount).Where(played.Recording.Held).Sum(played.Recording.FrameMilliseconds) / 1000.0;
        Assert.True(held > 1, $"the ad held only {held} s of the run");
        using var playback = Start(played);

        WatchToEnd(playback, played);

        PlayedAll(playback, played);
        // No ad is shown here, so its time is not waited out: the run takes the time of its played frames alone.
        Assert.InRange(playback.FramesShown * (double)Frame, played.PlayedSeconds - Frame, played.PlayedSeconds + 2 * Frame);
    }

    [Fact]
    public void A_stall_of_the_window_moves_the_run_on_by_a_bounded_time_and_it_does_not_race_to_catch_up()
    {
        using var playback = Start();
        for (var i = 0; i < 120; i++) playback.Frame(Frame);

        var before = playback.RunSeconds;
        playback.Frame(3f); // the machine was busy for three seconds
        var limit = RunPlayback.MaxRunMillisecondsPerFrame / 1000;
        Assert.InRange(playback.RunSeconds - before, limit - run.LongestFrame - 0.001, limit + run.LongestFrame + 0.001);

        // The next frames go at the run's pace again: what the stall took is not made up.
        before = playback.RunSeconds;
        for (var i = 0; i < 60; i++) playback.Frame(Frame);
        Assert.InRange(playback.RunSeconds - before, 1 - run.LongestFrame - 0.001, 1 + run.LongestFrame + 0.001);

        PlayToEnd(playback);
        PlayedAll(playback, run);
    }

    [Fact]
    public void Changing_the_speed_mid_run_goes_on_from_where_the_run_is()
    {
        using var playback = Start();
        for (var i = 0; i < 180; i++) playback.Frame(Frame);
        var at = playback.RunSeconds;
        Assert.InRange(at, 3 - run.LongestFrame - 0.001, 3.001);

        // ×2 from here: the next frame plays two frames' worth, not the run's sixth second.
        Click(playback, RunPlayback.DoubleSpeedName);
        playback.Frame(Frame);
        Assert.Equal(2, playback.Speed);
        Assert.InRange(playback.RunSeconds - at, 2 * Frame - run.LongestFrame - 0.001, 2 * Frame + run.LongestFrame + 0.001);
        for (var i = 1; i < 60; i++) playback.Frame(Frame);
        Assert.InRange(playback.RunSeconds - at, 2 - run.LongestFrame - 0.001, 2 + run.LongestFrame + 0.001);

        // And ×1 again: a second of the run a second.
        at = playback.RunSeconds;
        Click(playback, RunPlayback.NormalSpeedName);
        for (var i = 0; i < 60; i++) playback.Frame(Frame);
        Assert.Equal(1, playback.Speed);
        Assert.InRange(playback.RunSeconds - at, 1 - run.LongestFrame - 0.001, 1 + run.LongestFrame + 0.001);

        PlayToEnd(playback);
        PlayedAll(playback, run);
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
