/*
 * Checks the scheduler of delayed and repeating calls without a whole engine. Calls are added for
 * an owner with a delay and a period, where -1 means the call runs once, and the clock is then
 * moved by hand with Frame or Frames. Calls made through Note write their name to _ran, so its
 * contents give both which calls ran and in what order. The test framework makes a new instance
 * for each test, so the clock, owner and list start fresh.
 */
namespace Brinzo.Engine.Tests;

public class SchedulerTests
{
    private readonly HandClock _clock = new();
    private readonly Owner _owner = new();
    private readonly List<string> _ran = new();

    /// <summary>
    /// Returns a new delegate at each call, so a test that cancels or asks about a call keeps the
    /// delegate in a variable.
    /// </summary>
    private Action Note(string name) => () => _ran.Add(name);

    [Fact]
    public void Due_calls_run_in_the_order_they_fall_due_and_calls_due_together_in_the_order_they_were_made()
    {
        _clock.Scheduler.Add(_owner, Note("late"), 0.3f, -1);
        _clock.Scheduler.Add(_owner, Note("first-made"), 0.2f, -1);
        _clock.Scheduler.Add(_owner, Note("early"), 0.1f, -1);
        _clock.Scheduler.Add(_owner, Note("second-made"), 0.2f, -1);

        // One frame spans the four due times, so the order comes from the due times and, at 0.2,
        // from the order of adding.
        _clock.Frame(0.5f);

        Assert.Equal(["early", "first-made", "second-made", "late"], _ran);
    }

    [Fact]
    public void A_repeating_call_runs_once_a_frame_however_many_periods_the_frame_spans_and_catches_up_after()
    {
        var ticks = 0;
        _clock.Scheduler.Add(_owner, () => ticks++, 0.1f, 0.1f);
        _clock.Scheduler.Add(_owner, Note("far off"), 60, -1); // another call pending, so the frame has more than one turn

        _clock.Frame(0.35f); // due at 0.1, 0.2 and 0.3: one run
        Assert.Equal(1, ticks);
        _clock.Frame(0); // the time stands; 0.2 and 0.3 are still due, one a frame
        Assert.Equal(2, ticks);
        _clock.Frames(3, 0);
        Assert.Equal(3, ticks); // 0.4 is not yet due
        // The time is now about 0.45, past 0.4, so one more run is due.
        _clock.Frame(0.1f);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_repeating_call_with_no_period_comes_once_every_fixed_step_of_game_time()
    {
        var ticks = 0;
        _clock.Time.FixedDeltaTime = 0.25f;
        _clock.Scheduler.Add(_owner, () => ticks++, 0, 0);

        // The runs fall due at 0, 0.25 and so on up to 1.75: one for each frame, eight in all. A
        // quarter is exact in binary, so no rounding shifts them.
        _clock.Frames(8, 0.25f);

        Assert.Equal(8, ticks);
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run()
    {
        Action later = Note("later");
        // Both calls are due within the same frame, but this one is due first, so the cancel must
        // reach a call that is already due.
        _clock.Scheduler.Add(_owner, () => _clock.Scheduler.Cancel(_owner, later), 0.1f, -1);
        _clock.Scheduler.Add(_owner, later, 0.2f, -1);

        _clock.Frame(0.5f);

        Assert.Empty(_ran);
        Assert.False(_clock.Scheduler.IsPending(_owner, later));
    }

    [Fact]
    public void A_call_made_while_the_due_calls_run_waits_for_the_next_frame_even_when_already_due()
    {
        _clock.Scheduler.Add(_owner, () => _clock.Scheduler.Add(_owner, Note("made-in-run"), 0, -1), 0, -1);

        _clock.Frame(0.1f);
        Assert.Empty(_ran);
        // A frame of zero length is enough, because the new call was waiting for a frame and not
        // for time.
        _clock.Frame(0);
        Assert.Equal(["made-in-run"], _ran);
    }

    [Fact]
    public void The_calls_of_a_removed_owner_never_run_and_are_no_longer_pending()
    {
        Action tick = Note("tick");
        _clock.Scheduler.Add(_owner, tick, 0.1f, 0.1f);
        _clock.Frame(0.1f);
        // The repeating call has run once by now; removing the owner must stop it without any
        // Cancel.
        _owner.Remove();

        _clock.Frames(5, 0.1f);

        Assert.Equal(["tick"], _ran);
        Assert.False(_clock.Scheduler.IsPending(_owner, tick));
        _clock.Scheduler.Add(_owner, tick, 0, -1); // a removed owner makes no new calls either
        _clock.Frame(0.1f);
        Assert.Equal(["tick"], _ran);
    }

    [Fact]
    public void A_failing_call_is_logged_by_its_owner_and_the_other_due_calls_still_run()
    {
        // The failing call is due before the other, so its exception would prevent the second run
        // if it were not caught.
        _clock.Scheduler.Add(_owner, () => throw new InvalidOperationException("boom"), 0.1f, -1);
        _clock.Scheduler.Add(_owner, Note("after"), 0.2f, -1);

        _clock.Frame(0.5f);

        Assert.Equal(["after"], _ran);
        var error = Assert.Single(_clock.Lines.Errors);
        Assert.Contains(nameof(Owner), error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void Delays_stand_still_while_the_time_scale_is_zero()
    {
        _clock.Scheduler.Add(_owner, Note("once"), 0.2f, -1);
        _clock.Time.TimeScale = 0;
        _clock.Frames(10, 0.1f);
        Assert.Empty(_ran);

        _clock.Time.TimeScale = 1;
        // The full 0.2 seconds are still to go after the stop: the second of passed frames counted
        // for nothing.
        _clock.Frames(2, 0.1f);
        Assert.Equal(["once"], _ran);
    }

    [Fact]
    public void Real_time_calls_go_on_while_the_time_scale_is_zero()
    {
        var ticks = 0;
        _clock.Scheduler.Add(_owner, () => ticks++, 0.2f, 0.5f, realTime: true);
        // The same delay and period in game time, for comparison; it must not run at all while
        // time is stopped.
        _clock.Scheduler.Add(_owner, Note("game time"), 0.2f, 0.5f);
        _clock.Time.TimeScale = 0;
        _clock.Frames(10, 0.1f); // one second of real time: due at 0.2 and 0.7
        Assert.Equal(2, ticks);
        Assert.Empty(_ran);
    }
}
