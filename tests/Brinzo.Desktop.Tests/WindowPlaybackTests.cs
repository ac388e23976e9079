using Brinzo.Desktop.Window;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Scenes;

namespace Brinzo.Desktop.Tests;

/// <summary>
/// A run watched in the window holds the game's frames, as a full-screen ad does: the game's own run counts them
/// as held frames, no ad is asked about meanwhile, and once the player leaves the game's frames are its own again.
/// </summary>
[Collection(Alone)]
public class WindowPlaybackTests
{
    /// <summary>
    /// A playback builds a second main scene beside the game's, and the game's behaviours keep static instances: it
    /// runs when no other test does.
    /// </summary>
    public const string Alone = "window playback, alone";

    [Fact]
    public void A_playback_holds_the_games_frames_until_the_player_leaves_and_then_the_ads_hold_them_again()
    {
        var host = new HeadlessHost(engine => GameScenes.Register(engine, GameServices.Offline()));
        host.Load(GameScenes.Main);
        host.Step(30);
        var recording = host.Engine.Runs.Snapshot();
        var ads = new CountingHold();
        var keys = new Keys();
        var log = new MemoryLogSink();
        var window = new HeadlessPlatform { TargetFrameRate = 300 };
        var playback = new WindowPlayback(() => new Brinzo.Runs.PlaybackParts { Input = keys, Window = window }, ads, new Log([log]));
        host.Engine.FrameHold = playback;
        host.Step(2);
        Assert.Equal(2, ads.Asked);

        playback.Watch(recording);
        Assert.Null(playback.Current); // it begins with the next frame, not inside the press
        var gameFrames = host.Engine.Time.FrameCount;
        var runFrames = host.Engine.Runs.FrameCount;
        host.Step(10);

        Assert.NotNull(playback.Current);
        // The run was played at the host's rate, as it is shown: one recorded frame a frame.
        Assert.Equal(10, playback.Current.FramesPlayed);
        // The window keeps its own rate: the playback follows the run's clock on whatever rate the window has.
        Assert.Equal(300, window.TargetFrameRate);
        Assert.Equal(gameFrames, host.Engine.Time.FrameCount);
        var run = host.Engine.Runs.Snapshot();
        Assert.Equal(runFrames + 10, run.FrameCount);
        Assert.All(Enumerable.Range(runFrames, 10), f => Assert.True(run.Held(f)));
        Assert.Equal(2, ads.Asked);

        RunPlaybackLeft? left = null;
        playback.Ended += p => left = new RunPlaybackLeft(p.FramesPlayed);
        keys.Back = true;
        host.Step();
        Assert.Null(playback.Current);
        Assert.Equal(new RunPlaybackLeft(10), left);
        Assert.Equal(gameFrames, host.Engine.Time.FrameCount); // the frame the player left in is held too

        host.Step(3);
        Assert.Equal(gameFrames + 3, host.Engine.Time.FrameCount);
        Assert.Equal(5, ads.Asked);
        Assert.Contains(log.Infos, l => l.StartsWith("replay: left after 10 of 30 frames", StringComparison.Ordinal));
    }

    [CollectionDefinition(Alone, DisableParallelization = true)]
    public sealed class RunsAlone;

    private sealed record RunPlaybackLeft(int FramesPlayed);

    private sealed class CountingHold : IFrameHold
    {
        public int Asked { get; private set; }

        public bool HoldsFrame(float realDelta)
        {
            Asked++;
            return false;
        }
    }

    /// <summary>The player's keys: the back key once, when asked.</summary>
    private sealed class Keys : IInputSource
    {
        public bool Back { get; set; }

        public void Poll(InputState state)
        {
            if (!Back) return;
            Back = false;
            state.PressAction(InputAction.Back);
        }
    }
}
