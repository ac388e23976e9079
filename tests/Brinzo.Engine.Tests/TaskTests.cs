/*
 * Checks tasks as components use them, with a whole engine running the frames: stepping, waiting,
 * nesting, failing, stopping and outliving a scene. Host gives most tests a scene with one Probe,
 * which owns the tasks started through StartTask; detached tasks belong to the engine instead. A
 * task runs to its first wait inside the start call, so counts and journals are one step ahead of
 * the number of frames. The last test covers work posted from another thread.
 */
using System.Collections;

namespace Brinzo.Engine.Tests;

public class TaskTests
{
    private static (HeadlessHost Host, Probe Probe) Host()
    {
        var host = TestWorld.With(s => s.CreateObject("p").AddComponent(new Probe()));
        return (host, host.Find("p")!.GetComponent<Probe>()!);
    }

    /// <summary>
    /// Writes one entry before each wait and a last one at the end. With a count of 2 the entries
    /// are 0 at the start, 1 in the first frame and the end in the second.
    /// </summary>
    private static IEnumerator Steps(List<string> journal, string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            journal.Add($"{name}{i}");
            yield return null;
        }
        journal.Add($"{name}-end");
    }

    [Fact]
    public void A_task_runs_at_once_to_its_first_wait_and_then_one_step_per_frame()
    {
        var (host, p) = Host();
        var journal = new List<string>();
        var task = p.StartTask(Steps(journal, "t", 2));
        Assert.Equal(["t0"], journal);

        host.Step();
        Assert.Equal(["t0", "t1"], journal);
        host.Step();
        Assert.Equal(["t0", "t1", "t-end"], journal);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_failure_inside_a_task_ends_that_task_alone_and_is_logged()
    {
        var (host, p) = Host();
        // Iterators cannot take ref parameters, so the count is shared through a one-element
        // array.
        var counter = new int[1];
        var failing = p.StartTask(Fails());
        var other = p.StartTask(TestWorld.CountFrames(counter));
        host.Step(5);

        Assert.False(failing.IsRunning);
        Assert.True(other.IsRunning);
        // One count from the start call and one from each of the five frames. The probe's own
        // updates, checked next, have no such extra.
        Assert.Equal(6, counter[0]);
        Assert.Equal(5, p.Updates);
        Assert.Single(host.Log.Errors, e => e.Contains("task of Probe failed") && e.Contains("broken task"));

        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("broken task");
        }
    }

    [Fact]
    public void Wait_for_seconds_counts_game_time()
    {
        var (host, p) = Host();
        // A value game time cannot reach, so it means the task has not resumed yet.
        var resumedAt = -1.0;
        p.StartTask(Wait());
        host.StepSeconds(0.49f);
        Assert.Equal(-1.0, resumedAt);
        // The total is now 0.52 seconds, so the task must have resumed at the first frame at or
        // past 0.5.
        host.StepSeconds(0.03f);
        Assert.InRange(resumedAt, 0.5, 0.52);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5f);
            resumedAt = host.Engine.Time.Time;
        }
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        var journal = new List<string>();
        // The engine is built directly here because the renderer has to write into the same
        // journal as the probe and the tasks.
        var engine = new GameEngine(new EngineOptions { Renderer = new JournalRenderer(journal) });
        engine.Scenes.Register("s", s => s.CreateObject("p").AddComponent(new Probe { Journal = journal }));
        engine.LoadSceneNow("s");
        var p = engine.ActiveScene!.Find("p")!.GetComponent<Probe>()!;
        engine.RunFrame(TestWorld.Step);
        // Removes the awake entry and the first frame's entries, so the comparison below covers
        // exactly one frame.
        journal.Clear();

        // Started before the other task and yet resumed after it, so the kind of wait decides the
        // order and not the order of starting.
        p.StartTask(EndOfFrame());
        p.StartTask(NextFrame());
        engine.RunFrame(TestWorld.Step);

        // The order of a frame: fixed update, update, tasks, drawing, then the tasks waiting for
        // its end. A task that needs the finished picture must therefore use the last of these.
        Assert.Equal(["p.fixed", "p.update", "next-frame", "render", "end-of-frame"], journal);

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end-of-frame");
        }

        IEnumerator NextFrame()
        {
            yield return null;
            journal.Add("next-frame");
        }
    }

    [Fact]
    public void A_task_waiting_for_an_operation_resumes_in_the_frame_after_it_completes()
    {
        var (host, p) = Host();
        var op = new ManualOperation();
        var resumed = false;
        p.StartTask(Wait());
        host.Step(10);
        Assert.False(resumed);

        op.IsDone = true;
        // Completion is set between frames, and the very next frame resumes the task.
        host.Step();
        Assert.True(resumed);

        IEnumerator Wait()
        {
            yield return op;
            resumed = true;
        }
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_before_the_outer_task_goes_on()
    {
        var (host, p) = Host();
        var journal = new List<string>();
        var task = p.StartTask(Outer());
        // More frames than the two one-frame waits and the short timed wait need, so the test
        // checks order and not exact timing.
        host.Step(10);

        Assert.Equal(["outer-begin", "inner0", "inner1", "inner-end", "deepest", "outer-end"], journal);
        Assert.False(task.IsRunning);

        IEnumerator Outer()
        {
            journal.Add("outer-begin");
            yield return Steps(journal, "inner", 2);
            yield return Deepest();
            journal.Add("outer-end");
        }

        IEnumerator Deepest()
        {
            yield return new WaitForSeconds(0.02f);
            journal.Add("deepest");
        }
    }

    [Fact]
    public void A_failure_in_a_nested_iterator_ends_the_whole_task()
    {
        var (host, p) = Host();
        var after = false;
        var task = p.StartTask(Outer());
        host.Step(3);

        Assert.False(task.IsRunning);
        Assert.False(after);
        // The failure is logged once, although it passes through two levels of iterators, and the
        // outer code after the yield never runs.
        Assert.Single(host.Log.Errors);

        IEnumerator Outer()
        {
            yield return Inner();
            after = true;
        }

        static IEnumerator Inner()
        {
            // Waits first, so that the failure comes from a resumed inner iterator and not from
            // the start call.
            yield return null;
            throw new InvalidOperationException("inner");
        }
    }

    [Fact]
    public void A_stopped_task_does_not_resume()
    {
        var (host, p) = Host();
        var counter = new int[1];
        var task = p.StartTask(TestWorld.CountFrames(counter));
        host.Step(2);
        p.StopTask(task);
        host.Step(3);

        // One count at the start and two from the frames before the stop; the three later frames
        // add nothing.
        Assert.Equal(3, counter[0]);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void A_detached_task_survives_a_scene_load_and_an_owned_one_does_not()
    {
        var host = new HeadlessHost(e =>
        {
            e.Scenes.Register("a", s => s.CreateObject("p").AddComponent(new Probe()));
            e.Scenes.Register("b", _ => { });
        }, TestWorld.Step);
        host.Load("a");
        var detached = new int[1];
        var owned = new int[1];
        var detachedTask = host.Engine.StartDetachedTask(TestWorld.CountFrames(detached));
        var ownedTask = host.Find("p")!.GetComponent<Probe>()!.StartTask(TestWorld.CountFrames(owned));

        host.Engine.Scenes.LoadScene("b");
        // The first of these frames does the load. The detached task counts in all five, giving 6
        // with its start, while the owned one ends before its next step and stays at 1.
        host.Step(5);

        Assert.True(detachedTask.IsRunning);
        Assert.Equal(6, detached[0]);
        Assert.False(ownedTask.IsRunning);
        Assert.Equal(1, owned[0]);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        var (host, _) = Host();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var poster = new Thread(() => host.Engine.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        // Waiting for the thread to finish makes sure the work has been posted before the check,
        // so the result does not depend on timing.
        poster.Join();
        // Posting only queues the work: it has run neither on the posting thread nor anywhere else
        // until a frame is stepped.
        Assert.Equal(-1, ranOn);

        host.Step();
        Assert.Equal(mainThread, ranOn);
    }
}
