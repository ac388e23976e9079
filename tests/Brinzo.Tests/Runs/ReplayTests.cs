/*
 * Records runs played on different frame clocks, encodes them and replays the bytes, expecting the
 * same score and a game over at the end. The first class varies the frame times, the second adds
 * continues and full-screen ads, and the third moves one shot by a frame and expects a refusal.
 * The clock functions map a frame number to that frame's seconds, and the other run tests use them
 * too.
 */
using Brinzo.Engine;
using Brinzo.Runs;
using Brinzo.Scenes;

namespace Brinzo.Tests.Runs;

/// <summary>
/// The jittered clock seeds its generator with the frame number, so a frame's time depends on
/// nothing but its number.
/// </summary>
public class ReplayTests
{
    // Frame times as hosts give them: a display's rate with the jitter of a real clock, other rates, a stall.
    // A display's 60 Hz as a real clock reads it: up to a millisecond either way, at random.
    public static float Jittery60(int frame) => 1f / 60f + (float)(new GameRandom((uint)frame).NextDouble() * 2 - 1) * 0.001f;
    public static float Hz144(int frame) => 1f / 144f;
    public static float Hz30(int frame) => 1f / 30f;
    /// <summary>
    /// The 0.4 s stall falls on frames 500, 1497, 2494 and so on; a run shorter than 501 frames
    /// meets none.
    /// </summary>
    public static float WithStall(int frame) => frame % 997 == 500 ? 0.4f : 1f / 60f;

    public static TheoryData<string> Clocks => new() { "jittery-60", "144", "30", "stall" };

    /// <summary>
    /// The theory passes names, which are turned into functions here; a name not listed, "stall"
    /// among them, gets the stalling clock.
    /// </summary>
    private static Func<int, float> Clock(string name) => name switch
    {
        "jittery-60" => Jittery60,
        "144" => Hz144,
        "30" => Hz30,
        _ => WithStall,
    };

    private static readonly int[] Offsets = [0, 12, -20, 35, 3, -8, 400, 0, 25, -30];

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_run_played_at_any_frame_rate_replays_in_a_new_host_to_the_same_score_and_game_over_frame(string clock)
    {
        using var play = new RecordedPlay(Clock(clock));
        play.WarmUpGame();
        play.PlayUntilOver(Offsets);
        Assert.True(play.Game.Host.StepUntil(() => play.GameOvers > 0, 30));
        var recording = play.Recording!;

        // The replay is given the encoded bytes alone, so whatever it needs must survive the
        // packing.
        var bytes = recording.Encode();
        var result = RunReplay.Play(bytes);

        Assert.True(play.Baskets > 0, "the run scored nothing, so it proves little");
        Assert.Null(result.Refusal);
        Assert.True(result.EndedInGameOver);
        Assert.Equal(play.Score, result.Score);
        Assert.Equal(recording.FrameCount, result.Frames);
    }
}

public class OutsideEventReplayTests
{
    private static readonly int[] Offsets = [0, 10, -15, 30, 500];

    [Fact]
    public void A_run_with_a_continue_by_energy_a_continue_by_a_rewarded_ad_and_an_interstitial_replays_to_its_score()
    {
        using var play = new RecordedPlay(ReplayTests.Jittery60, power: 1, interstitialEvery: 1);
        play.WarmUpGame();
        play.PlayUntilOver(Offsets);
        Assert.True(play.Until(() => play.GameOvers == 1));
        play.Frames(30);
        // With an ad due after each stage one may still be up at the game over, so it is closed
        // before the continue is asked for.
        play.CloseAnyAd();
        play.ContinueWithEnergy();
        play.PlayUntilOver(Offsets);
        Assert.True(play.Until(() => play.GameOvers == 2));
        play.CloseAnyAd();
        play.ContinueWithRewardedAd();
        play.PlayUntilOver(Offsets);
        Assert.True(play.Until(() => play.GameOvers == 3));
        var recording = play.Recording!;
        // Throws are left out because their number depends on the play; what remains must be
        // exactly these outside events, in this order.
        var kinds = recording.Events.Select(e => e.Kind).Where(k => k != RunEvents.Throw).ToList();
        Assert.Equal(
            [RunEvents.GameOver, RunEvents.EnergyContinue, RunEvents.GameOver, RunEvents.RewardedContinue, RunEvents.GameOver], kinds);
        // At least one frame must be held, or the run would not show that frames under an ad
        // replay properly.
        Assert.Contains(Enumerable.Range(0, recording.FrameCount), recording.Held);

        var result = RunReplay.Play(recording.Encode());

        Assert.Null(result.Refusal);
        Assert.True(result.EndedInGameOver);
        Assert.Equal(play.Score, result.Score);
        Assert.True(play.StagesCompleted > 0);
    }
}

public class DivergenceReplayTests
{
    // At 144 frames a second a shot a frame later can fall before the same physics step: the game plays on exactly as it did.
    [Fact]
    public void A_shot_moved_by_a_frame_is_refused_even_when_the_run_ends_with_the_same_score_on_the_same_frame()
    {
        using var play = new RecordedPlay(ReplayTests.Hz144);
        play.WarmUpGame();
        play.PlayUntilOver([-25, 20, 0, 300, 8]);
        Assert.True(play.Until(() => play.GameOvers > 0));
        var r = play.Recording!;
        var at = r.Inputs.ToList().FindIndex(i => i.Frame == play.LastBasketShot);
        var inputs = r.Inputs.ToList();
        // One frame here is about 6.9 ms.
        inputs[at] = inputs[at] with { Frame = inputs[at].Frame + 1 };
        var moved = new RunRecording(r.BuildId, r.Seed, r.StartTimeScale, r.StartWidth, r.StartHeight, r.Stored, r.CopyFrames(),
            inputs, r.Screens, r.Events) { StartPhysicsCarry = r.StartPhysicsCarry };

        var result = RunReplay.Play(moved.Encode());

        Assert.False(result.Verified, $"the moved shot was taken with score {result.Score} (the run's {play.Score})");
        // The reason must speak of the throw: a refusal over something else would not show that
        // the moved shot itself was noticed.
        Assert.Contains("throw", result.Refusal);
    }
}
