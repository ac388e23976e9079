/*
 * Plays one run to game over, encodes it, and checks that the replay takes those bytes at the
 * recorded score but refuses altered copies with a reason. The run is a class fixture, so the
 * tests share one recording and Forge must work on copies of its lists, frames and bytes. Each
 * name in the table is both the theory's argument and a case in Forge, which either returns
 * damaged bytes at once or changes some parts and encodes a new recording from them.
 */
using Brinzo.Engine;
using Brinzo.Runs;

namespace Brinzo.Tests.Runs;

/// <summary>One honest run, recorded once for the table of forgeries made from it.</summary>
public sealed class HonestRun : IDisposable
{
    public HonestRun()
    {
        using var play = new RecordedPlay(ReplayTests.Jittery60);
        play.WarmUpGame();
        play.PlayUntilOver([0, 15, -10, 25, 600]);
        play.Until(() => play.GameOvers > 0);
        Recording = play.Recording ?? throw new InvalidOperationException("the honest run never ended");
        Score = play.Score;
        LastBasketShot = play.LastBasketShot;
        Bytes = Recording.Encode();
    }

    public RunRecording Recording { get; }

    public int Score { get; }

    /// <summary>The frame of the shot that made the run's last basket.</summary>
    public int LastBasketShot { get; }

    public byte[] Bytes { get; }

    public void Dispose() { }
}

public class ForgedRecordingTests(HonestRun honest) : IClassFixture<HonestRun>
{
    public static TheoryData<string> Forgeries => new()
    {
        "the last basket's shot a frame later", "the last basket's shot a frame sooner", "a frame's time altered", "an extra continue by energy",
        "an extra continue by a rewarded ad", "cut short", "another build", "a flipped byte", "cut through its bytes",
        "not a recording", "over the size limit",
    };

    [Fact]
    public void The_honest_run_itself_verifies()
    {
        var result = RunReplay.Play(honest.Bytes);
        Assert.Null(result.Refusal);
        Assert.Equal(honest.Score, result.Score);
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_recording_is_refused_with_a_reason(string forgery)
    {
        var result = RunReplay.Play(Forge(forgery));

        Assert.False(result.Verified, $"forged ({forgery}) and taken with score {result.Score}");
        Assert.False(string.IsNullOrWhiteSpace(result.Refusal));
        Assert.DoesNotContain('\n', result.Refusal);
    }

    // An added event goes where a forger would put it: in the order of frames, which the packed form needs.
    private static void InOrder(List<RunEvent> events, RunEvent added)
    {
        // Finds the first event of a later frame, so an event added on a frame that has some goes
        // after them: with frames 10, 40, 40, 90, one added at 40 gets index 3. With none later
        // the index is -1 and the event is appended.
        var after = events.FindIndex(e => e.Frame > added.Frame);
        events.Insert(after < 0 ? events.Count : after, added);
    }

    /// <summary>
    /// A name without a case here would encode the honest run unaltered and fail the theory, so the
    /// table and the switch must agree.
    /// </summary>
    private byte[] Forge(string forgery)
    {
        var r = honest.Recording;
        var frames = r.CopyFrames();
        var inputs = r.Inputs.ToList();
        var events = r.Events.ToList();
        var buildId = r.BuildId;
        // The shot of the last basket: moved, the basket comes at another moment, or not at all.
        var shot = inputs.Select((x, i) => (x, i)).Single(p => p.x.Frame == honest.LastBasketShot);
        // Single has already required exactly one input on that frame; this makes sure it is a
        // press, so that moving it moves the shot.
        Assert.True(shot.x.Input.Pressed);
        switch (forgery)
        {
            case "the last basket's shot a frame later":
                inputs[shot.i] = shot.x with { Frame = shot.x.Frame + 1 };
                break;
            case "the last basket's shot a frame sooner":
                inputs[shot.i] = shot.x with { Frame = shot.x.Frame - 1 };
                break;
            case "a frame's time altered":
                // The frame before the shot made longer: the shot comes later in the ball's flight.
                var f = shot.x.Frame - 1;
                // A frame of about 17 ms becomes about 57 ms.
                frames[f] = RunRecording.FrameCode(r.FrameMilliseconds(f) + 40, held: false);
                break;
            case "an extra continue by energy":
                // The shot still scored, so the game was not over on this frame and there was
                // nothing to continue.
                InOrder(events, new RunEvent(shot.x.Frame, RunEvents.EnergyContinue, BeforeFrame: false));
                break;
            case "an extra continue by a rewarded ad":
                InOrder(events, new RunEvent(shot.x.Frame + 30, RunEvents.RewardedContinue, BeforeFrame: false));
                break;
            case "cut short":
                // The frames are cut first, because both filters below read the new length: of
                // 1000 frames 880 stay, and whatever lies on frame 880 or later goes.
                frames = frames[..^120];
                events.RemoveAll(e => e.Frame >= frames.Length);
                inputs.RemoveAll(i => i.Frame >= frames.Length);
                break;
            case "another build":
                // The bit is flipped in a clone, so the change cannot reach the recording the
                // other cases read.
                buildId = (byte[])buildId.Clone();
                buildId[0] ^= 1;
                break;
            case "a flipped byte":
                var flipped = (byte[])honest.Bytes.Clone();
                flipped[flipped.Length / 2] ^= 0x10;
                return flipped;
            case "cut through its bytes":
                return honest.Bytes[..(honest.Bytes.Length - 7)];
            case "not a recording":
                return "GET /lb/add/x/999999 HTTP/1.1"u8.ToArray();
            case "over the size limit":
                // One byte over the limit: the honest bytes in front, zeros behind them.
                var big = new byte[RunRecording.MaxBytes + 1];
                honest.Bytes.CopyTo(big, 0);
                return big;
        }
        // The physics carry is not a constructor argument and has to be copied by hand, or the
        // forgery would differ in more than the part under test.
        return new RunRecording(buildId, r.Seed, r.StartTimeScale, r.StartWidth, r.StartHeight, r.Stored, frames,
            inputs, r.Screens, events) { StartPhysicsCarry = r.StartPhysicsCarry }.Encode();
    }
}
