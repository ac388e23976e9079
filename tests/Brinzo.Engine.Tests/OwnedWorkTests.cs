/*
 * Checks that delayed calls and tasks live no longer than the behaviour that started them. Begin
 * starts the same kind of work on an owner and on a bystander, then the owner is destroyed or the
 * whole scene is loaded again, and the owner's tick count must stop. A second test asks a
 * behaviour that is already gone to start work.
 */
using System.Collections;

namespace Brinzo.Engine.Tests;

public class OwnedWorkTests
{
    private static IEnumerator EveryTenth(Action tick)
    {
        // Waits before each tick, so nothing is counted at the moment of starting.
        while (true)
        {
            yield return new WaitForSeconds(0.1f);
            tick();
        }
    }

    /// <summary>Starts one kind of work on the owner; each run of it adds one to the count.</summary>
    private static void Begin(string work, Probe owner, Action tick)
    {
        switch (work)
        {
            case "delay": owner.Invoke(tick, 0.5f); break;
            case "repeating": owner.InvokeRepeating(tick, 0.1f, 0.1f); break;
            case "task": owner.StartTask(EveryTenth(tick)); break;
            case "end-of-frame task": owner.StartTask(EndOfEveryFrame(tick)); break;
            default: throw new ArgumentException(work);
        }

        static IEnumerator EndOfEveryFrame(Action tick)
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                tick();
            }
        }
    }

    [Theory]
    [InlineData("delay", "destroy")]
    [InlineData("delay", "reload")]
    [InlineData("repeating", "destroy")]
    [InlineData("repeating", "reload")]
    [InlineData("task", "destroy")]
    [InlineData("task", "reload")]
    [InlineData("end-of-frame task", "destroy")]
    [InlineData("end-of-frame task", "reload")]
    public void Delayed_calls_and_tasks_end_with_their_owner(string work, string end)
    {
        var host = TestWorld.With(s =>
        {
            s.CreateObject("owner").AddComponent(new Probe());
            s.CreateObject("bystander").AddComponent(new Probe());
        });
        var owner = host.Find("owner")!.GetComponent<Probe>()!;
        var bystander = host.Find("bystander")!.GetComponent<Probe>()!;
        int ownerTicks = 0, bystanderTicks = 0;
        Begin(work, owner, () => ownerTicks++);
        Begin(work, bystander, () => bystanderTicks++);
        // Five frames are 0.05 s, less than the 0.5 s delay and the 0.1 s intervals, so that work
        // is still pending when its owner goes. The end-of-frame task needs no waiting time.
        host.Step(5);

        if (end == "destroy") host.Engine.Destroy(owner.Object);
        else host.Engine.Scenes.LoadScene("test");
        // Destroying and loading take effect in this frame, so the count is taken after it.
        host.Step();
        var ticksAtEnd = ownerTicks;
        // One second is long enough for the delay and for several intervals to have run, had they
        // survived.
        host.StepSeconds(1);

        Assert.Equal(ticksAtEnd, ownerTicks);
        Assert.False(owner.IsInvoking(owner.A));
        // Left out for a reload, which replaces the bystander as well.
        if (end == "destroy") Assert.True(bystanderTicks > 0, "the bystander's work goes on");
    }

    [Fact]
    public void Work_started_by_a_behaviour_that_is_gone_never_runs()
    {
        var host = TestWorld.With(s => s.CreateObject("owner").AddComponent(new Probe()));
        var owner = host.Find("owner")!.GetComponent<Probe>()!;
        host.Engine.Destroy(owner.Object);
        host.Step();
        var runs = 0;

        owner.Invoke(() => runs++, 0);
        var task = owner.StartTask(Once());
        host.Step(3);

        Assert.Equal(0, runs);
        Assert.False(task.IsRunning);

        IEnumerator Once()
        {
            // Counted before the first yield, so even a task that ran only its opening part would
            // show.
            runs++;
            yield break;
        }
    }
}
