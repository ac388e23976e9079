/*
 * Checks the runner that steps iterator tasks, driven by a hand-moved clock instead of an engine.
 * Starting a task runs it at once to its first yield; what it yields then decides in which frame
 * it resumes. Waits is the usual task here and writes one journal entry before its wait and one
 * after, so the journal shows whether the wait has ended. Journal, clock and owner are new for
 * each test.
 */
using System.Collections;

namespace Brinzo.Engine.Tests;

public class TaskRunnerTests
{
    private readonly HandClock _clock = new();
    private readonly Owner _owner = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// The "before" entry appears during Start itself, and "after" only once the yielded value lets
    /// the task go on; null means the next frame.
    /// </summary>
    private IEnumerator Waits(string name, object? wait)
    {
        _journal.Add(name + ".before");
        yield return wait;
        _journal.Add(name + ".after");
    }

    [Fact]
    public void A_wait_for_seconds_ends_at_the_first_frame_whose_game_time_reaches_it()
    {
        var task = _clock.Tasks.Start(_owner, Waits("t", new WaitForSeconds(0.5f)));

        // Game time reaches 0.4, short of 0.5. The next frame passes it at 0.6, so a wait ends on
        // a frame and may last longer than asked.
        _clock.Frames(2, 0.2f); // 0.4
        Assert.Equal(["t.before"], _journal);
        _clock.Frame(0.2f); // 0.6
        Assert.Equal(["t.before", "t.after"], _journal);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_wait_for_seconds_stands_still_while_the_time_scale_is_zero()
    {
        _clock.Tasks.Start(_owner, Waits("t", new WaitForSeconds(0.1f)));
        _clock.Time.TimeScale = 0;

        // Two seconds of frames pass, twenty times the wait, and none of it counts.
        _clock.Frames(20, 0.1f);
        Assert.Equal(["t.before"], _journal);

        _clock.Time.TimeScale = 1;
        _clock.Frame(0.1f);
        Assert.Equal(["t.before", "t.after"], _journal);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_frame_s_task_step_in_the_same_frame()
    {
        _clock.Tasks.Start(_owner, Waits("end", WaitForEndOfFrame.Instance));
        _clock.Tasks.Start(_owner, Waits("next", null));

        // The two halves of the frame are called separately here so the journal can be read
        // between them; the flag marks the frame as running, which the test must do itself. Both
        // tasks were started before it, so this step may resume them.
        _clock.Tasks.InFrame = true;
        _clock.Tasks.Step();
        Assert.Equal(["end.before", "next.before", "next.after"], _journal);
        _clock.Tasks.StepEndOfFrame();
        Assert.Equal(["end.before", "next.before", "next.after", "end.after"], _journal);
    }

    [Fact]
    public void An_operation_is_waited_for_until_it_is_done()
    {
        var operation = new ManualOperation();
        _clock.Tasks.Start(_owner, Waits("op", operation));

        _clock.Frames(5, 0.1f);
        Assert.Equal(["op.before"], _journal);
        // The operation is looked at when a frame runs, so setting the flag resumes nothing by
        // itself.
        operation.IsDone = true;
        _clock.Frame(0.1f);
        Assert.Equal(["op.before", "op.after"], _journal);
    }

    [Fact]
    public void A_yielded_iterator_runs_to_its_end_before_the_task_goes_on()
    {
        IEnumerator Outer()
        {
            _journal.Add("outer.before");
            yield return Waits("inner", null);
            _journal.Add("outer.after");
        }
        _clock.Tasks.Start(_owner, Outer());
        // The inner iterator has already run to its own first wait during Start, with no frame
        // spent on entering it.
        Assert.Equal(["outer.before", "inner.before"], _journal);

        _clock.Frame();

        // Nor does leaving it cost a frame: the inner end and the outer continuation come in the
        // same one.
        Assert.Equal(["outer.before", "inner.before", "inner.after", "outer.after"], _journal);
    }

    [Fact]
    public void A_task_started_by_a_task_in_a_frame_takes_its_next_step_in_the_next_frame()
    {
        IEnumerator Starter()
        {
            // Waiting first puts the Start call below inside a running frame, which is the case
            // under test.
            yield return null;
            _clock.Tasks.Start(_owner, Waits("child", null));
        }
        _clock.Tasks.Start(_owner, Starter());

        _clock.Frame();
        // The child ran to its first wait at once, but its one-frame wait must not end in the
        // frame that started it.
        Assert.Equal(["child.before"], _journal);
        _clock.Frame();
        Assert.Equal(["child.before", "child.after"], _journal);
    }

    [Fact]
    public void The_tasks_of_a_removed_owner_end_at_their_next_step_and_a_removed_owner_starts_none()
    {
        var task = _clock.Tasks.Start(_owner, Waits("t", null));
        _owner.Remove();

        _clock.Frame();

        Assert.False(task.IsRunning);
        Assert.Equal(["t.before"], _journal);
        // Starting for a removed owner still returns a task, but one that is not running and whose
        // first part never ran, so no "late.before" appears.
        Assert.False(_clock.Tasks.Start(_owner, Waits("late", null)).IsRunning);
        Assert.Equal(["t.before"], _journal);
    }

    [Fact]
    public void A_failing_task_ends_alone_with_an_error_line_and_the_others_go_on()
    {
        IEnumerator Fails()
        {
            // The wait moves the failure out of Start and into a frame, where another task is
            // being stepped as well.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var failing = _clock.Tasks.Start(_owner, Fails());
        var other = _clock.Tasks.Start(_owner, Waits("other", new WaitForSeconds(0.2f)));

        // Three frames give 0.3 seconds, enough for the other task's 0.2, so it has to outlive the
        // failure to finish.
        _clock.Frames(3, 0.1f);

        Assert.False(failing.IsRunning);
        Assert.False(other.IsRunning);
        Assert.Equal(["other.before", "other.after"], _journal);
        var error = Assert.Single(_clock.Lines.Errors);
        Assert.Contains("task of " + nameof(Owner), error);
        Assert.Contains("boom", error);
    }
}
