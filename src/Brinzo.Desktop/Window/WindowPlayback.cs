using System.Globalization;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Runs;

namespace Brinzo.Desktop.Window;

/// <summary>
/// Runs watched from the score board, in the window. As the game's frame hold it holds the game's frames while a
/// run plays (as a full-screen ad does, so the game's own run counts that time as held frames) and plays the
/// run's frames in their place; the renderer draws the playback instead of the game. When the player leaves, the
/// game's next frame is its own again, as it was. With no playback, the ads hold the frames as before.
/// </summary>
public sealed class WindowPlayback(Func<PlaybackParts> parts, IFrameHold? next, Log log) : IRunPlayer, IFrameHold, IDisposable
{
    private RunRecording? _asked;

    /// <summary>The playback under way, if any.</summary>
    public RunPlayback? Current { get; private set; }

    /// <summary>Told when a playback ends and the game has its window back.</summary>
    public event Action<RunPlayback>? Ended;

    /// <summary>What the renderer shows instead of the game while a run plays.</summary>
    public (GameEngine Game, GameEngine Over)? Showing => Current is { } p ? (p.Game, p.Controls) : null;

    // Asked from inside a button's press: it begins with the next frame, outside the game's own.
    public void Watch(RunRecording recording) => _asked = recording;

    public bool HoldsFrame(float realDelta)
    {
        if (Current is null && _asked is { } recording)
        {
            _asked = null;
            try
            {
                // The window keeps its own rate (the player's frame cap, vsync): the playback follows the run's clock on it.
                Current = new RunPlayback(recording, parts());
                log.Info(string.Create(CultureInfo.InvariantCulture, $"replay: playing a run of {recording.FrameCount} frames ({recording.Seconds:0.0} s)"));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                log.Error($"replay: the run cannot be played ({e.Message})");
            }
        }
        if (Current is not { } playback) return next?.HoldsFrame(realDelta) == true;
        var ended = playback.Ended;
        playback.Frame(realDelta);
        if (!ended && playback.Ended && playback.Result is { } result)
        {
            log.Info(result.Verified
                ? string.Create(CultureInfo.InvariantCulture, $"replay: the run came to its end at score {result.Score} ({playback.FramesPlayed} frames played in {playback.FramesShown} shown, {playback.RunSeconds:0.000} s of run in {playback.WatchedSeconds:0.000} s)")
                : $"replay: the run could not be played to its end: {result.Refusal}");
        }
        if (playback.Left) End(playback);
        return true; // the frame the player left in is still held: the press that left does not reach the game
    }

    private void End(RunPlayback playback)
    {
        Current = null;
        playback.Dispose();
        log.Info($"replay: left after {playback.FramesPlayed} of {playback.Recording.FrameCount} frames");
        Ended?.Invoke(playback);
    }

    public void Dispose()
    {
        if (Current is { } playback) End(playback);
    }

    /// <summary>The run's log lines, marked as the replay's, into the game's log.</summary>
    public sealed class ReplayLog(IReadOnlyList<ILogSink> sinks) : ILogSink
    {
        public void Write(LogLevel level, string line)
        {
            foreach (var sink in sinks) sink.Write(level, "replay: " + line);
        }
    }
}
