/*
 * Checks the countdown and the way it ends a game. When the bar runs out, gameFinished and
 * stopTimer are set; a check follows one second later and then at two-second intervals, and it
 * opens the game-over panel once no ball is in play. A basket during that wait refills the bar and
 * clears both flags, unless it completes the stage. The allowance starts at 10 s and shrinks with
 * each refill, whether that comes from a basket, a continue or a direct call to AddTimeValue.
 */
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Scenes;
using Brinzo.Tests.Scenes;
using static Brinzo.Testing.Game.SceneGame;

namespace Brinzo.Tests.Game;

public class TimerTests
{
    /// <summary>
    /// Events are noticed on whole frames, so the time bounds below are widened by one or two of
    /// these.
    /// </summary>
    private const float Frame = 1f / 60;

    [Fact]
    public void With_no_basket_the_time_runs_out_after_the_allowance_and_the_game_ends_at_the_first_check()
    {
        using var w = new SceneGame();
        var time = w.Engine.Time;
        var bar = w.Get<Slider>("TimeBar");

        var shownBefore = bar.Value;
        // The limit of 720 frames is 12 s, so a timer that never runs out fails at the next assert
        // and does not hang the test.
        for (var i = 0; i < 12 * 60 && !w.Game.gameFinished; i++)
        {
            // Read before the step, so after the loop it holds what the bar showed ahead of the
            // frame in which the time ran out.
            shownBefore = bar.Value;
            w.Step();
        }
        Assert.True(w.Game.gameFinished);
        Assert.InRange(time.TimeSinceLevelLoad, 10, 10 + 2 * Frame);
        Assert.True(w.Timer.stopTimer);
        // The frame the time runs out leaves the bar as the frame before showed it, a sliver above empty.
        Assert.InRange(shownBefore, float.Epsilon, 2 * Frame);
        Assert.Equal(shownBefore, bar.Value);
        Assert.False(w.Shown("PanelGameOver"));

        // Taps are ignored while the game waits for its end.
        w.TapCourt();
        Assert.True(w.Game.IsFirst);

        Assert.True(w.Host.StepUntil(() => w.Shown("PanelGameOver"), 3));
        // The time runs out at 10 s and the first check comes one second later, hence 11 s.
        Assert.InRange(time.TimeSinceLevelLoad, 11, 11 + 2 * Frame);
    }

    [Fact]
    public void A_ball_in_the_air_delays_the_game_over_until_the_check_after_it_touched_the_floor()
    {
        using var w = new SceneGame();
        var ball = w.TakeBall();
        w.Host.StepUntil(() => w.Game.gameFinished, 12);

        w.StepSeconds(4); // checks at 11 s and 13 s found the ball in play
        Assert.False(w.Shown("PanelGameOver"));
        Assert.True(w.Game.gameFinished);

        w.Floor(ball);
        var landed = w.Engine.Time.TimeSinceLevelLoad;
        Assert.True(w.Host.StepUntil(() => w.Shown("PanelGameOver"), 3));
        // The checks are two seconds apart, so a landing just after one of them waits almost the
        // full two seconds for the next.
        Assert.InRange(w.Engine.Time.TimeSinceLevelLoad - landed, 0, 2 + Frame);
    }

    [Fact]
    public void A_basket_during_the_wait_refills_the_bar_and_the_game_goes_on()
    {
        using var w = new SceneGame();
        var ball = w.TakeBall();
        w.Host.StepUntil(() => w.Game.gameFinished, 12);
        w.StepSeconds(0.4f);

        // The refill happens somewhere inside the basket's frames, so the clock is read on both
        // sides of them to bound the remaining time further down.
        var before = w.Engine.Time.TimeSinceLevelLoad;
        w.Basket(ball); // still in the air, now tagged "ballscored"
        var after = w.Engine.Time.TimeSinceLevelLoad;
        // Steps just past the check due at 11 s, which has to find the game running again.
        w.Host.StepUntil(() => w.Engine.Time.TimeSinceLevelLoad >= 11.1f, 2);

        Assert.False(w.Game.gameFinished);
        Assert.False(w.Timer.stopTimer);
        Assert.False(w.Shown("PanelGameOver"));
        // The refill came in one of the basket's frames.
        var now = w.Engine.Time.TimeSinceLevelLoad;
        // If the clock read 10.40 before the basket, 10.45 after it and 11.10 now, between 0.65
        // and 0.70 s have passed since the refill, leaving 9.00 to 9.05 of the 9.7.
        Assert.InRange(w.Timer.RemainingTime, 9.7f - now + before, 9.7f - now + after);
        Assert.Equal(w.Timer.RemainingTime, w.Get<Slider>("TimeBar").Value);

        w.TapCourt();
        Assert.False(w.Game.IsFirst);
        // Both balls are taken out of play, because either of them could hold up the game over
        // measured below.
        w.Game.ActiveBall!.SetActive(false);
        ball.SetActive(false);

        // The next time-out is checked afresh: one second after it, the game is over.
        Assert.True(w.Host.StepUntil(() => w.Game.gameFinished, 10));
        var timedOut = w.Engine.Time.TimeSinceLevelLoad;
        Assert.True(w.Host.StepUntil(() => w.Shown("PanelGameOver"), 3));
        Assert.InRange(w.Engine.Time.TimeSinceLevelLoad - timedOut, 1 - Frame, 1 + 2 * Frame);
    }

    [Fact]
    public void A_refill_during_the_wait_does_not_by_itself_prevent_the_game_over()
    {
        using var w = new SceneGame();
        var ball = w.TakeBall();
        w.Host.StepUntil(() => w.Game.gameFinished, 12);

        w.Basket(ball);
        // The check asks whether a ball is in play and not whether the bar was refilled. With this
        // ball gone the game ends, although the basket still counts in LevelScore.
        ball.SetActive(false); // out of play before the check

        Assert.True(w.Host.StepUntil(() => w.Shown("PanelGameOver"), 1.2f));
        Assert.Equal(1, w.Game.LevelScore);
    }

    [Fact]
    public void A_stage_completed_during_the_wait_ends_the_wait_without_a_game_over()
    {
        using var w = new SceneGame();
        // Stage 1 needs five baskets, so four leave the next one to complete it.
        w.Baskets(4);
        var ball = w.TakeBall();
        Assert.True(w.Host.StepUntil(() => w.Game.gameFinished, 12));
        // This stops near 11.5 s, after the first check and ahead of the one due at 13 s, so the
        // wait is still running when the stage is completed.
        w.StepSeconds(1.5f); // the first check found the ball in play

        w.Basket(ball); // the fifth basket of stage 1
        Assert.True(w.Shown("PanelMissionComplete"));
        // With the ball on the floor nothing would hold back a game over any more, so a wait that
        // was still running would open the panel during the six seconds below.
        w.Floor(ball);
        w.Host.Audio.Clear();
        w.StepSeconds(6);

        Assert.False(w.Shown("PanelGameOver"));
        Assert.True(w.Shown("PanelMissionComplete"));
        Assert.DoesNotContain(w.Played, p => p.Clip == "finish");
        Assert.Empty(w.Uploads);
        Assert.Equal(0, w.Prefs.GetFloat(PrefKeys.BestScore));
        Assert.Equal(2, w.Carry.stageno);
        Assert.Equal(5, w.Carry.lastlevelscore);
        Assert.True(w.Timer.stopTimer);
        Assert.True(w.Game.gameFinished);
    }

    [Theory]
    [InlineData(1, 9.7f)]
    [InlineData(2, 9.4f)]
    [InlineData(22, 3.4f)]
    [InlineData(23, 3.1f)]
    [InlineData(24, 3.1f)]
    [InlineData(40, 3.1f)]
    public void Every_refill_shrinks_the_allowance_down_to_its_floor(int refills, float expected)
    {
        using var w = new SceneGame();

        for (var i = 0; i < refills; i++) w.Timer.AddTimeValue();

        // Each refill takes 0.3 off the starting 10: after 22 it is 10 - 6.6 = 3.4, and after 23
        // it is 3.1. The 24th and later ones leave it at 3.1.
        Assert.Equal(expected, w.Timer.gameTime, 4);
        Assert.Equal(w.Timer.gameTime, w.Get<Slider>("TimeBar").MaxValue);
        Assert.Equal(w.Timer.gameTime, w.Get<Slider>("TimeBar").Value);
    }

    [Fact]
    public void A_basket_refills_the_bar_to_the_whole_allowance()
    {
        using var w = new SceneGame();
        w.StepSeconds(6);
        Assert.InRange(w.Get<Slider>("TimeBar").Value, 3.9f, 4.1f);

        w.Baskets(1);
        w.Step();

        // A full bar holds 9.7 after the first refill; the lower bound allows for the few frames
        // that have passed since the basket.
        Assert.InRange(w.Get<Slider>("TimeBar").Value, 9.6f, 9.7f);
        Assert.Equal(9.7f, w.Get<Slider>("TimeBar").MaxValue, 4);
    }

    [Fact]
    public void The_bar_turns_red_below_three_point_three_and_back_after_a_refill()
    {
        using var w = new SceneGame();
        var fill = w.Get<Image>("TimeBarFill");
        var clock = w.Get<Image>("TimerClockFill");

        // Stops at the first frame below 3.4. At 1/60 s a frame, the bar is then still above the
        // 3.3 at which it turns red, so teal is expected here.
        w.Host.StepUntil(() => w.Timer.RemainingTime < 3.4f, 8);
        Assert.Equal(Palette.Teal, fill.Color);
        w.Host.StepUntil(() => w.Timer.RemainingTime < 3.3f, 1);
        Assert.Equal(Color.Red, fill.Color);
        Assert.Equal(Color.Red, clock.Color);

        w.Timer.AddTimeValue();
        w.Step();
        Assert.Equal(Palette.Teal, fill.Color);
        Assert.Equal(Palette.Teal, clock.Color);
        Assert.False(w.Timer.TimeIsRed);
    }

    [Fact]
    public void At_an_allowance_of_three_point_three_or_less_the_bar_is_red_right_after_every_refill()
    {
        using var w = new SceneGame();
        // Brings the allowance down to 3.1, which is under the red limit of 3.3, so even a full
        // bar is red.
        for (var i = 0; i < 23; i++) w.Timer.AddTimeValue();
        w.Step();

        Assert.Equal(Color.Red, w.Get<Image>("TimeBarFill").Color);
        w.Timer.AddTimeValue();
        w.Step();
        Assert.Equal(Color.Red, w.Get<Image>("TimeBarFill").Color);
        Assert.InRange(w.Timer.RemainingTime, 3.0f, 3.1f);
    }

    [Fact]
    public void Stage_completion_stops_the_bar()
    {
        using var w = new SceneGame();
        w.Baskets(5);
        var value = w.Get<Slider>("TimeBar").Value;

        // Twice the starting allowance, so a bar that still ran would be empty and the game over
        // by now.
        w.StepSeconds(20);

        Assert.Equal(value, w.Get<Slider>("TimeBar").Value);
        Assert.False(w.Shown("PanelGameOver"));
    }

    [Fact]
    public void A_continue_with_power_two_closes_the_panel_refills_and_leaves_one()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Power, 2);
        using var w = new SceneGame(prefs: prefs);
        w.TapCourt(); // a launch: the continue keeps the flip to the shot
        // Out of play, so that the ball does not hold up the game over awaited next.
        w.Game.ActiveBall!.SetActive(false);
        w.Host.StepUntil(() => w.Shown("PanelGameOver"), 13);

        // The button takes a tap only after its press guards have run out, so the tap has to come
        // later than that.
        w.Host.StepPastPressGuards();
        w.Host.TapOn("BtnContinue");
        w.Step();

        Assert.False(w.Shown("PanelGameOver"));
        Assert.Equal("x 1", w.Text("EnergyText"));
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.Power));
        Assert.Equal(1, w.Game.powercount);
        Assert.False(w.Game.gameFinished);
        Assert.False(w.Timer.stopTimer);
        // The continue refills like a basket does, shrinking the allowance from 10 to 9.7.
        Assert.Equal(9.7f, w.Timer.gameTime, 4);
        Assert.InRange(w.Get<Slider>("TimeBar").Value, 9.6f, 9.7f);
        Assert.False(w.Game.IsFirst);

        w.StepSeconds(5);
        Assert.False(w.Game.gameFinished);
    }

    [Fact]
    public void A_continue_without_power_does_nothing()
    {
        using var w = new SceneGame();
        w.Host.StepUntil(() => w.Shown("PanelGameOver"), 13);

        w.Host.StepPastPressGuards();
        w.Host.TapOn("BtnContinue");
        w.Step();

        Assert.True(w.Shown("PanelGameOver"));
        Assert.Equal("x 0", w.Text("EnergyText"));
        // A refused continue must not write the power at all, not even as zero.
        Assert.False(w.Prefs.HasKey(PrefKeys.Power));
        Assert.True(w.Game.gameFinished);
        Assert.True(w.Timer.stopTimer);
    }

    [Fact]
    public void A_second_game_over_after_a_continue_submits_again()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Power, 1);
        prefs.SetFloat(PrefKeys.BestScore, 3);
        using var w = new SceneGame(prefs: prefs);
        // Reloads stage 1 with a carried score of 5, so the upload has a known total without a
        // basket being thrown.
        w.Reload(1, 5);
        w.Host.StepUntil(() => w.Shown("PanelGameOver"), 13);
        Assert.Equal(["Tester/5"], w.Uploads);

        // Called directly instead of through the button, so no press guard has to be waited for.
        // It spends the one power stored above.
        w.Timer.ConinuePlay();
        Assert.True(w.Host.StepUntil(() => w.Shown("PanelGameOver"), 13));

        Assert.Equal(["Tester/5", "Tester/5"], w.Uploads);
        Assert.Equal(3, w.Game.BestScore);
    }

    [Fact]
    public void A_ball_dropping_through_after_the_game_over_counts_nothing_until_a_continue()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Power, 1);
        using var w = new SceneGame(prefs: prefs);
        w.Reload(1, 4);
        var rimBall = w.TakeBall(tag: "balltouched"); // off the rim as the time runs out: not in play
        w.Host.StepUntil(() => w.Shown("PanelGameOver"), 13);
        w.Host.Audio.Clear();

        w.Basket(rimBall);

        Assert.Equal("4", w.Text("ScoreText"));
        Assert.Equal("4", w.Text("ScoreResult"));
        Assert.Equal(0, w.Game.LevelScore);
        // The unchanged tag shows that the basket was ignored as a whole: a counted one would have
        // made it "ballscored".
        Assert.Equal("balltouched", rimBall.Tag);
        Assert.Empty(w.Played);

        w.Timer.ConinuePlay();
        w.Baskets(1);
        // The total goes on from the carried 4, while LevelScore counts only the baskets of this
        // stage.
        Assert.Equal("5", w.Text("ScoreText"));
        Assert.Equal(1, w.Game.LevelScore);
    }
}
