using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;

namespace Brinzo.Runs;

/// <summary>What a replay came to: the score the run reached, whether it ended in game over on its last frame, or why it was refused.</summary>
public sealed record ReplayResult(int Score, bool EndedInGameOver, int Frames, double Seconds, string? Refusal)
{
    /// <summary>The run played back as recorded and ended in game over.</summary>
    public bool Verified => Refusal is null && EndedInGameOver;
}

/// <summary>
/// Plays a run's recording back in a headless host of its own, frame for frame: the main scene as the window
/// builds it, with nothing outside answering. Each frame gets the recorded milliseconds and input, the outside
/// events come in where they came, and every event the game notes must be the one the recording noted at the
/// same frame; the first difference refuses the recording with its reason.
/// </summary>
public static class RunReplay
{
    public static ReplayResult Play(ReadOnlySpan<byte> data, string? assetRoot = null)
    {
        RunRecording recording;
        try { recording = RunRecording.Decode(data); }
        catch (RecordingRefusedException refused) { return Refused(0, 0, refused.Reason); }
        return Play(recording, assetRoot);
    }

    public static ReplayResult Play(RunRecording recording, string? assetRoot = null)
    {
        if (!recording.BuildId.AsSpan().SequenceEqual(GameBuild.Id))
            return Refused(0, 0, "the recording was made by another build of the game");
        if (recording.FrameCount == 0) return Refused(0, 0, "the recording holds no frame");
        return new Playback(recording, assetRoot).Run();
    }

    private static ReplayResult Refused(int score, int frames, string reason) => new(score, false, frames, 0, reason);

    private sealed class Playback
    {
        private readonly RunRecording _recording;
        private readonly HeadlessHost _host;
        private readonly MemoryPreferenceStore _prefs = new();
        private int _runsBegun;
        private string? _refusal;

        public Playback(RunRecording recording, string? assetRoot)
        {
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
            var services = Host.GameServices.Offline();
            _host = new HeadlessHost(e => GameScenes.Register(e, services), prefs: _prefs, randomSeed: null,
                assetRoot: assetRoot, runSeeds: () => recording.Seed);
            _host.Engine.Runs.KeepsFrames = false;
            _host.Engine.Runs.Began += () => _runsBegun++;
            _host.Platform.ScreenWidth = recording.StartWidth;
            _host.Platform.ScreenHeight = recording.StartHeight;
            _host.Engine.Time.TimeScale = recording.StartTimeScale;
            _host.Engine.PhysicsCarry = recording.StartPhysicsCarry;
        }

        private GameEngine Engine => _host.Engine;

        public ReplayResult Run()
        {
            var events = _recording.Events;
            var inputs = _recording.Inputs;
            var screens = _recording.Screens;
            int nextEvent = 0, nextInput = 0, nextScreen = 0, matched = 0;
            Engine.Scenes.LoadScene(GameScenes.Main);

            var frames = _recording.FrameCount;
            for (var f = 0; f < frames; f++)
            {
                // The energy a continue spends came from outside: there is one to spend exactly where the recording spent it.
                var energy = 0;
                for (var e = nextEvent; e < events.Count && events[e].Frame == f; e++)
                    if (events[e].Kind == RunEvents.EnergyContinue) energy = 1;
                _prefs.SetInt(PrefKeys.Power, energy);

                for (; nextEvent < events.Count && events[nextEvent].Frame == f; nextEvent++)
                    Bring(events[nextEvent]);
                if (_refusal is not null) return Refused(f);

                while (nextScreen < screens.Count && screens[nextScreen].Frame == f)
                {
                    _host.Platform.ScreenWidth = screens[nextScreen].Width;
                    _host.Platform.ScreenHeight = screens[nextScreen].Height;
                    nextScreen++;
                }
                if (nextInput < inputs.Count && inputs[nextInput].Frame == f) _host.Feed(inputs[nextInput++].Input);

                if (_recording.Held(f)) Engine.RunHeldFrameTaken(_recording.FrameMilliseconds(f));
                else Engine.RunFrameTaken(_recording.FrameMilliseconds(f));

                if (_refusal is not null) return Refused(f);
                if (f == 0 && (_runsBegun != 1 || !Engine.Runs.InRun)) return Refused(f, "the recording does not start a game at stage 1 with score 0");
                if (_runsBegun > 1) return Refused(f, $"a new game began at frame {f}, inside the recording");

                // Every event the game noted must be the recording's, and every one the recording noted by now must have come.
                var noted = Engine.Runs.Events;
                for (; matched < noted.Count; matched++)
                {
                    if (matched >= events.Count || noted[matched] != events[matched])
                        return Refused(f, $"the replay had a {Say(noted[matched])} that the recording does not have");
                }
                if (matched < events.Count && events[matched].Frame <= f)
                    return Refused(f, $"the recording has a {Say(events[matched])} that the replay did not come to");
            }

            var last = events.Count > 0 ? events[^1] : default;
            var over = events.Count > 0 && last.Kind == RunEvents.GameOver && last.Frame == frames - 1;
            if (!over) return new ReplayResult(Score(), false, frames, _recording.Seconds, "the run did not end in game over on its last frame");
            return new ReplayResult(Score(), true, frames, _recording.Seconds, null);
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

        private static int Score() => RunScore.Shown();

        private ReplayResult Refused(int frame, string? reason = null) =>
            new(Score(), false, frame + 1, _recording.Seconds, reason ?? _refusal ?? "refused");
    }
}
