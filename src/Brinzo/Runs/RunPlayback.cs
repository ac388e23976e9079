using System.Globalization;
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Runs;

/// <summary>What the window lends a playback: the player's input, the window, its sound, its log and its font.</summary>
public sealed class PlaybackParts
{
    /// <summary>The player's input, for the playback's own buttons; the run's input comes from its recording.</summary>
    public required IInputSource Input { get; init; }

    /// <summary>The window, for the playback's own buttons; the run is played in the window of its recording.</summary>
    public required IPlatform Window { get; init; }

    /// <summary>Where the run's sounds go.</summary>
    public IAudioBackend? Audio { get; init; }

    public ILogSink[] LogSinks { get; init; } = [];

    public string? AssetRoot { get; init; }
}

/// <summary>
/// A proven run played back in the window: the main scene in an engine of its own, built and fed as the service's
/// check does (<see cref="ReplayRun"/>), so nothing it does reaches the player's game (a store of its own, no network,
/// no ads); over it, in a second small engine on the player's input, a strip with the "REPLAY" badge, the ×1 and ×2
/// buttons and BACK. The run keeps its own clock whatever the window's rate: ×1 plays it at the speed it was played,
/// ×2 at twice that. At the run's end the final score shows and the playback waits for BACK (or the back key). The
/// game it was started from is held meanwhile; leaving gives it back its static instances as they were.
/// </summary>
public sealed class RunPlayback : IDisposable
{
    public const string ControlsScene = "ReplayControls";
    public const string BadgeName = "ReplayBadge";
    public const string NormalSpeedName = "ReplaySpeed1";
    public const string DoubleSpeedName = "ReplaySpeed2";
    public const string BackName = "ReplayBack";
    public const string EndName = "ReplayEnd";
    public const string EndTextName = "ReplayEndText";
    public const string StripName = "ReplayStrip";
    public const string ProblemName = "ReplayProblem";

    public const string BadgeText = "● REPLAY";
    public const string NormalSpeedText = "×1";
    public const string DoubleSpeedText = "×2";
    public const string BackText = "BACK";

    private static readonly Vector2 Bottom = new(0.5f, 1);
    private static readonly Color BadgeColor = Color.FromRgb(214, 40, 52);
    private static readonly Color StripColor = Color.FromRgb(12, 18, 36, 215);
    private static readonly Color SpeedOn = Palette.Teal;
    private static readonly Color SpeedOff = Palette.Slate;

    private readonly ReplayRun _run;
    private readonly SceneInstances _before;
    private Button? _normal, _double, _back;
    private Label? _normalText, _doubleText;
    private SceneObject? _end, _problem;
    private Label? _endText, _problemText;
    private bool _disposed;
    private string? _maskedName;
    private double _clockMilliseconds; // the run time the playback has come to: real time times the speed, capped per frame
    private long _playedMilliseconds; // the recorded time of the frames played (held ones not counted)

    public RunPlayback(RunRecording recording, PlaybackParts parts)
    {
        _before = SceneInstances.Now;
        _run = new ReplayRun(recording, new ReplayParts
        {
            Audio = parts.Audio,
            MeasureText = parts.Window.MeasureText,
            LogSinks = parts.LogSinks,
            AssetRoot = parts.AssetRoot,
        });
        Controls = new GameEngine(new EngineOptions
        {
            Input = parts.Input,
            Platform = parts.Window,
            LogSinks = parts.LogSinks,
            AssetRoot = parts.AssetRoot ?? AssetPaths.Find(),
        });
        Controls.Scenes.Register(ControlsScene, BuildControls);
        Controls.LoadSceneNow(ControlsScene);
    }

    public RunRecording Recording => _run.Recording;

    /// <summary>The run's engine: the window draws its world and its widgets.</summary>
    public GameEngine Game => _run.Engine;

    /// <summary>The playback's own buttons, drawn over the run, on the window's size.</summary>
    public GameEngine Controls { get; }

    /// <summary>The most run time one drawn frame may play, in milliseconds: after a stall of the window the run lags
    /// behind the clock rather than racing through what it missed.</summary>
    public const double MaxRunMillisecondsPerFrame = 250;

    // A recorded frame's time is whole milliseconds, the window's is not: one due within this much plays now, so a
    // 30 Hz run on a 60 Hz window is not a hair late every other frame.
    private const double DueSlackMilliseconds = 0.5;

    /// <summary>The run's pace against the real time since the playback began: 1 or 2.</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>Frames the playback has taken from the window so far (each drawn once).</summary>
    public int FramesShown { get; private set; }

    /// <summary>Recorded frames played so far.</summary>
    public int FramesPlayed => _run.FramesPlayed;

    /// <summary>Where the run is, in seconds of its own time: the recorded time of the frames played.</summary>
    public double RunSeconds => _playedMilliseconds / 1000.0;

    /// <summary>Real seconds the window has given the playback (its frames' times, from its first).</summary>
    public double WatchedSeconds { get; private set; }

    /// <summary>The run has played to its end (or to where it could not go on); the playback waits for BACK.</summary>
    public bool Ended => _run.Finished;

    /// <summary>What the run came to, once it has <see cref="Ended"/>.</summary>
    public ReplayResult? Result => _run.Result;

    /// <summary>The player has asked to leave; the host ends the playback with <see cref="Dispose"/>.</summary>
    public bool Left { get; private set; }

    /// <summary>
    /// One frame of the window, <paramref name="realDelta"/> seconds after the last: the playback's buttons take the
    /// player's input, then the run's clock moves on by that time times <see cref="Speed"/> (at most
    /// <see cref="MaxRunMillisecondsPerFrame"/>) and every recorded frame whose recorded time has come by it plays, in
    /// order, each at its recorded time: none in some frames of a fast window, several in each of a slow one.
    /// </summary>
    public void Frame(float realDelta)
    {
        if (_disposed) return;
        Controls.RunFrame(realDelta);
        if (Left) return;
        FramesShown++;
        var milliseconds = realDelta > 0 && float.IsFinite(realDelta) ? realDelta * 1000.0 : 0;
        WatchedSeconds += milliseconds / 1000.0;
        _clockMilliseconds += Math.Min(milliseconds * Speed, MaxRunMillisecondsPerFrame);
        PlayDueFrames();
        MaskPlayersName();
        if (_run.Finished) ShowEnd();
    }

    // A frame held by an ad comes at once: no ad is shown here and the game stood still in it, so its time passes
    // unwatched. Only played frames move the run's position.
    private void PlayDueFrames()
    {
        var recording = _run.Recording;
        while (!_run.Finished)
        {
            var f = _run.FramesPlayed;
            var end = _playedMilliseconds;
            if (!recording.Held(f))
            {
                end += recording.FrameMilliseconds(f);
                if (end > _clockMilliseconds + DueSlackMilliseconds) return;
            }
            _playedMilliseconds = end;
            _run.Step();
        }
    }

    // The run's player's name is another player's, and is shown through the word filter as the board shows names. The
    // label is only drawn, never read by the game, so the run plays on alike.
    private void MaskPlayersName()
    {
        if (GameManager.Instance is not { PlayerNameText: { } label } game || !ReferenceEquals(game.EngineOrNull, _run.Engine)) return;
        if (string.Equals(label.Text, _maskedName, StringComparison.Ordinal)) return;
        label.Text = _maskedName = game.TolvBadWordFilter(label.Text);
    }

    public void SetSpeed(int speed)
    {
        speed = Math.Clamp(speed, 1, 2);
        // The clock goes on from where the run is: the next frames come at the new pace, none is skipped or repeated.
        if (speed != Speed)
        {
            Controls.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"speed ×{speed} from frame {FramesPlayed} ({RunSeconds:0.000} s of run in {WatchedSeconds:0.000} s)"));
        }
        Speed = speed;
        Paint(_normal, _normalText, Speed == 1);
        Paint(_double, _doubleText, Speed == 2);
    }

    public void Leave() => Left = true;

    /// <summary>Ends the playback: both engines shut down, and the game's static instances are given back.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Controls.Shutdown();
            _run.Engine.Shutdown();
        }
        finally { _before.Restore(); }
    }

    private void ShowEnd()
    {
        if (_end is null || _end.ActiveSelf || _run.Result is not { } result || _endText is null) return;
        _normal?.Object.SetActive(false);
        _double?.Object.SetActive(false);
        _endText.Text = result.Score.ToString(CultureInfo.InvariantCulture);
        _end.SetActive(true);
        if (!result.Verified && _problem is not null && _problemText is not null)
        {
            _problemText.Text = "The run could not be played to its end: " + result.Refusal;
            _problem.SetActive(true);
        }
        Controls.UI.MoveButtonFocus(Vector2.Zero); // BACK, the one button left: Enter leaves
    }

    // One strip at the bottom's middle, between the player's name and the settings, clear of every panel's score:
    // the badge, the speeds (the final score in their place at the end) and BACK.
    private void BuildControls(Scene scene)
    {
        const float pad = 8, gap = 12, height = 52, badgeWidth = 176, speedWidth = 92, backWidth = 116;
        const float speedsX = pad + badgeWidth + gap;
        const float backX = speedsX + 2 * speedWidth + pad + gap;
        const float stripWidth = backX + backWidth + pad;

        var canvas = scene.CreateObject("ReplayCanvas");
        canvas.AddComponent(new Canvas { SortingOrder = 1000 });
        canvas.AddComponent(new PlaybackKeys { playback = this });
        var strip = Ui.Add(canvas, StripName, new Image { Color = StripColor, CornerRadius = 20, Outline = Palette.Gold.WithAlpha(0.5f), RaycastTarget = true },
            at: new(0, -12), size: new(stripWidth, height + 2 * pad), pin: Bottom).Object;

        var badge = Ui.Add(strip, BadgeName, new Image { Color = BadgeColor, CornerRadius = 16, Outline = Color.White.WithAlpha(0.85f) },
            at: new(pad, pad), size: new(badgeWidth, height));
        Ui.Label(badge.Object, BadgeName + "Text", BadgeText, at: Vector2.Zero, size: badge.Size, font: 26, color: Color.White);

        (_normal, _normalText) = SpeedButton(strip, NormalSpeedName, NormalSpeedText, x: speedsX, width: speedWidth, onClick: () => SetSpeed(1));
        (_double, _doubleText) = SpeedButton(strip, DoubleSpeedName, DoubleSpeedText, x: speedsX + speedWidth + pad, width: speedWidth, onClick: () => SetSpeed(2));
        _back = Ui.Button(strip, BackName, BackText, at: new(backX, pad), size: new(backWidth, height), color: Palette.Orange, onClick: Leave, font: 24);

        // The run's end: its final score where the speeds were.
        var end = Ui.Add(strip, EndName, new Image { Color = Palette.Ink, CornerRadius = 14, Outline = Palette.Gold.WithAlpha(0.7f) },
            at: new(speedsX, pad), size: new(2 * speedWidth + pad, height));
        Ui.Label(end.Object, EndName + "Caption", "FINAL SCORE", at: new(0, 2), size: new(end.Size.X, 15), font: 13, color: Palette.Muted, shadow: false);
        _endText = Ui.Label(end.Object, EndTextName, "", at: new(0, 14), size: new(end.Size.X, 38), font: 36, color: Palette.Gold);
        _end = end.Object;
        _end.SetActive(false);

        // A run that could not be played to its end says why, over the strip.
        var problem = Ui.Add(canvas, ProblemName, new Image { Color = Palette.Ink.WithAlpha(0.94f), CornerRadius = 14, Outline = Palette.Warning },
            at: new(0, -12 - height - 2 * pad - 10), size: new(900, 44), pin: Bottom);
        _problemText = Ui.Label(problem.Object, ProblemName + "Text", "", at: Vector2.Zero, size: problem.Size, font: 18, color: Palette.Text);
        _problem = problem.Object;
        _problem.SetActive(false);
        SetSpeed(Speed);
    }

    private static (Button, Label) SpeedButton(SceneObject strip, string name, string caption, float x, float width, Action onClick)
    {
        var button = Ui.Button(strip, name, caption, at: new(x, 8), size: new(width, 52), color: SpeedOff, onClick: onClick, font: 30);
        return (button, button.Object.FindChild(name + "Text")!.GetComponent<Label>()!);
    }

    private static void Paint(Button? button, Label? text, bool on)
    {
        if (button is not null) button.Color = on ? SpeedOn : SpeedOff;
        if (text is not null) text.Color = on ? Palette.Text : Palette.Muted;
    }

    /// <summary>The back key leaves; the focus keys move between the playback's buttons and Enter presses one.</summary>
    private sealed class PlaybackKeys : Behaviour
    {
        public RunPlayback? playback;

        private static readonly (InputAction Action, Vector2 Direction)[] Moves =
        [
            (InputAction.FocusUp, new(0, -1)), (InputAction.FocusDown, new(0, 1)),
            (InputAction.FocusLeft, new(-1, 0)), (InputAction.FocusRight, new(1, 0)),
        ];

        protected override void Update()
        {
            if (Input.ActionDown(InputAction.Back)) { playback?.Leave(); return; }
            if (Input.ActionDown(InputAction.FocusNext)) Engine.UI.CycleButtonFocus(forward: true);
            if (Input.ActionDown(InputAction.FocusPrevious)) Engine.UI.CycleButtonFocus(forward: false);
            foreach (var (action, direction) in Moves)
                if (Input.ActionDown(action)) Engine.UI.MoveButtonFocus(direction);
            if (Input.ActionDown(InputAction.Confirm) || (Input.ActionDown(InputAction.Tap) && !Input.PointerDown)) Engine.UI.PressButtonFocus();
        }
    }
}
