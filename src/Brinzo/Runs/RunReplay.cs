using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Runs;

/// <summary>What a replay came to: the score the run reached, whether it ended in game over on its last frame, or why it was refused.</summary>
public sealed record ReplayResult(int Score, bool EndedInGameOver, int Frames, double Seconds, string? Refusal)
{
    /// <summary>The run played back as recorded and ended in game over.</summary>
    public bool Verified => Refusal is null && EndedInGameOver;

    /// <summary>The score at each game over the replay came to before its last, in order: those a continue went on from.</summary>
    public IReadOnlyList<int> EarlierGameOvers { get; init; } = [];
}

/// <summary>
/// Plays a run's recording back with no window and says what it came to (<see cref="ReplayRun"/> frame for frame,
/// to the last frame or the first difference).
/// </summary>
public static class RunReplay
{
    public static ReplayResult Play(ReadOnlySpan<byte> data, string? assetRoot = null)
    {
        RunRecording recording;
        try { recording = RunRecording.Decode(data); }
        catch (RecordingRefusedException refused) { return new ReplayResult(0, false, 0, 0, refused.Reason); }
        return Play(recording, assetRoot);
    }

    public static ReplayResult Play(RunRecording recording, string? assetRoot = null)
    {
        if (ReplayRun.CannotPlay(recording) is { } reason) return new ReplayResult(0, false, 0, 0, reason);
        var run = new ReplayRun(recording, new ReplayParts { AssetRoot = assetRoot });
        while (run.Step()) { }
        return run.Result!;
    }
}

/// <summary>What the host lends a replay's engine: none of it changes how the run plays out.</summary>
public sealed class ReplayParts
{
    /// <summary>Where the replay's sounds go; by default nowhere.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>How the host measures text as it draws it; by default an estimate, as with no window.</summary>
    public Func<string, float, Vector2>? MeasureText { get; init; }

    public ILogSink[] LogSinks { get; init; } = [];

    public string? AssetRoot { get; init; }
}

/// <summary>
/// A run's recording played back frame for frame in an engine of its own: the main scene as the window builds it,
/// with nothing outside answering (no network, no ads, a store of its own holding what the run began with). Each
/// frame gets the recorded milliseconds and input, the outside events come in where they came, and every event the
/// game notes must be the one the recording noted at the same frame; the first difference refuses the recording
/// with its reason. The service's check and the window's playback are this one loop.
/// </summary>
public sealed class ReplayRun
{
    private readonly RunRecording _recording;
    private readonly List<int> _gameOvers = [];
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly ReplayPlatform _platform;
    private readonly ReplayInput _input = new();
    private int _runsBegun;
    private string? _refusal;
    private int _nextEvent, _nextInput, _nextScreen, _matched, _frame;
    private ReplayResult? _result;

    /// <summary>Why this build cannot play <paramref name="recording"/> at all, or null when it can.</summary>
    public static string? CannotPlay(RunRecording recording)
    {
        if (!recording.BuildId.AsSpan().SequenceEqual(GameBuild.Id)) return "the recording was made by another build of the game";
        if (recording.FrameCount == 0) return "the recording holds no frame";
        return null;
    }

    /// <summary>Sets the replay up; the recording must be one this build can play (<see cref="CannotPlay"/>).</summary>
    public ReplayRun(RunRecording recording, ReplayParts? parts = null)
    {
        if (CannotPlay(recording) is { } reason) throw new ArgumentException(reason, nameof(recording));
        parts ??= new ReplayParts();
        _recording = recording;
        foreach (var (key, value) in recording.Stored)
        {
            switch (value.Type)
            {
                case PreferenceType.Int: _prefs.SetInt(key, value.Int); break;
                case PreferenceType.Float: _prefs.SetFloat(key, value.Float); break;
                default: _prefs.SetString(key, value.String ?? ""); break;
            }
        }
        _platform = new ReplayPlatform(parts.MeasureText) { ScreenWidth = recording.StartWidth, ScreenHeight = recording.StartHeight };
        var services = Host.GameServices.Offline();
        Engine = new GameEngine(new EngineOptions
        {
            Input = _input,
            Audio = parts.Audio,
            Prefs = _prefs,
            Platform = _platform,
            LogSinks = parts.LogSinks,
            RunSeeds = () => recording.Seed,
            AssetRoot = parts.AssetRoot ?? AssetPaths.Find(),
        });
        GameScenes.Register(Engine, services);
        Engine.Runs.KeepsFrames = false;
        Engine.Runs.Began += () => _runsBegun++;
        Engine.Time.TimeScale = recording.StartTimeScale;
        Engine.PhysicsCarry = recording.StartPhysicsCarry;
        Engine.Scenes.LoadScene(GameScenes.Main);
    }

    /// <summary>The engine the run plays in; a host that shows the replay draws it.</summary>
    public GameEngine Engine { get; }

    public RunRecording Recording => _recording;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => _frame;

    /// <summary>The replay has come to its end: every frame played, or a difference refused it.</summary>
    public bool Finished => _result is not null;

    /// <summary>What the replay came to; null until it is <see cref="Finished"/>.</summary>
    public ReplayResult? Result => _result;

    /// <summary>The score the game shows now.</summary>
    public static int Score => RunScore.Shown();

    /// <summary>Plays the next recorded frame; false once the replay has finished (this frame may have finished it).</summary>
    public bool Step()
    {
        if (_result is not null) return false;
        var f = _frame;
        var events = _recording.Events;
        var inputs = _recording.Inputs;
        var screens = _recording.Screens;

        // The energy a continue spends came from outside: there is one to spend exactly where the recording spent it.
        var energy = 0;
        for (var e = _nextEvent; e < events.Count && events[e].Frame == f; e++)
            if (events[e].Kind == RunEvents.EnergyContinue) energy = 1;
        _prefs.SetInt(PrefKeys.Power, energy);

        for (; _nextEvent < events.Count && events[_nextEvent].Frame == f; _nextEvent++)
            Bring(events[_nextEvent]);
        if (_refusal is not null) return Refuse(f);

        while (_nextScreen < screens.Count && screens[_nextScreen].Frame == f)
        {
            _platform.ScreenWidth = screens[_nextScreen].Width;
            _platform.ScreenHeight = screens[_nextScreen].Height;
            _nextScreen++;
        }
        _input.Next = _nextInput < inputs.Count && inputs[_nextInput].Frame == f ? inputs[_nextInput++].Input : null;

        if (_recording.Held(f)) Engine.RunHeldFrameTaken(_recording.FrameMilliseconds(f));
        else Engine.RunFrameTaken(_recording.FrameMilliseconds(f));
        _frame = f + 1;

        if (_refusal is not null) return Refuse(f);
        if (f == 0 && (_runsBegun != 1 || !Engine.Runs.InRun)) return Refuse(f, "the recording does not start a game at stage 1 with score 0");
        if (_runsBegun > 1) return Refuse(f, $"a new game began at frame {f}, inside the recording");

        // Every event the game noted must be the recording's, and every one the recording noted by now must have come.
        var noted = Engine.Runs.Events;
        for (; _matched < noted.Count; _matched++)
        {
            if (_matched >= events.Count || noted[_matched] != events[_matched])
                return Refuse(f, $"the replay had a {Say(noted[_matched])} that the recording does not have");
            if (noted[_matched].Kind == RunEvents.GameOver) _gameOvers.Add(Score);
        }
        if (_matched < events.Count && events[_matched].Frame <= f)
            return Refuse(f, $"the recording has a {Say(events[_matched])} that the replay did not come to");

        if (_frame < _recording.FrameCount) return true;
        var frames = _recording.FrameCount;
        var last = events.Count > 0 ? events[^1] : default;
        var over = events.Count > 0 && last.Kind == RunEvents.GameOver && last.Frame == frames - 1;
        _result = over
            ? new ReplayResult(Score, true, frames, _recording.Seconds, null) { EarlierGameOvers = _gameOvers[..^1] }
            : new ReplayResult(Score, false, frames, _recording.Seconds, "the run did not end in game over on its last frame");
        return false;
    }

    private static string Say(RunEvent e) => $"{RunEvents.Name(e.Kind)} {(e.BeforeFrame ? "before" : "in")} frame {e.Frame}";

    // What came from outside is brought in as it came: between frames, or in the frame's posted work.
    private void Bring(RunEvent e)
    {
        switch (e.Kind)
        {
            case RunEvents.GameOver:
            case RunEvents.EnergyContinue:
            case RunEvents.Throw:
                return; // the game's own doing; the energy was put in the store above
            case RunEvents.RewardedContinue:
                At(e, () =>
                {
                    if (GameManager.Instance is not { IsOver: true } game) { _refusal ??= $"a {Say(e)} comes when the game is not over"; return; }
                    game.ContinueRewarded();
                });
                return;
            case RunEvents.FocusPause:
                At(e, () => GameManager.Instance?.PauseForFocusLoss());
                return;
            default:
                _refusal ??= $"the recording has an event the game does not know ({e.Kind}) at frame {e.Frame}";
                return;
        }
    }

    private void At(RunEvent e, Action bring)
    {
        if (e.BeforeFrame) bring();
        else Engine.Post(bring);
    }

    private bool Refuse(int frame, string? reason = null)
    {
        _frame = frame + 1;
        _result = new ReplayResult(Score, false, frame + 1, _recording.Seconds, reason ?? _refusal ?? "refused");
        return false;
    }

    /// <summary>The recorded frame's input, put in as the window's source puts a player's.</summary>
    private sealed class ReplayInput : IInputSource
    {
        public FrameInput? Next { get; set; }

        public void Poll(InputState state)
        {
            Next?.ApplyTo(state);
            Next = null;
        }
    }

    /// <summary>The window as the run had it: its size from the recording, text measured as the host draws it.</summary>
    private sealed class ReplayPlatform(Func<string, float, Vector2>? measure) : IPlatform
    {
        public int ScreenWidth { get; set; }
        public int ScreenHeight { get; set; }
        public int TargetFrameRate { get; set; } = -1;
        public int VSyncCount { get; set; } = 1;

        public Vector2 MeasureText(string text, float fontSize) => measure?.Invoke(text, fontSize) ?? TextEstimate.Measure(text, fontSize);
    }
}
