/*
 * Tests calls a behaviour schedules for later: once, repeating, cancelled, failing and made from
 * within another such call. Each test schedules on a Probe, steps the world by a known time and
 * compares its counters with the number of due times passed. The stepped times mostly end between
 * two due times, so that rounding in the sums of frame times cannot change a count.
 */
namespace Brinzo.Engine.Tests;

public class DelayedCallTests
{
    private static (HeadlessHost Host, Probe Probe) Host(float frameTime = TestWorld.Step)
    {
        var host = TestWorld.With(s => s.CreateObject("p").AddComponent(new Probe()), frameTime);
        return (host, host.Find("p")!.GetComponent<Probe>()!);
    }

    [Theory]
    [InlineData(0.5f, 0.25f, 1.6f, 5)] // 0.5, 0.75, 1.0, 1.25, 1.5
    [InlineData(0f, 0.5f, 1.2f, 3)] // at once, 0.5, 1.0
    [InlineData(1f, 1f, 0.95f, 0)]
    [InlineData(0.3f, 1f, 3.5f, 4)] // 0.3, 1.3, 2.3, 3.3
    public void Repeating_calls_come_after_the_first_delay_and_then_every_period(float first, float period, float seconds, int expected)
    {
        var (host, p) = Host();
        p.InvokeRepeating(p.A, first, period);
        host.StepSeconds(seconds);

        Assert.Equal(expected, p.TickA);
    }

    [Fact]
    public void Repeating_calls_keep_their_period_at_sixty_frames_a_second()
    {
        var (host, p) = Host(1f / 60f);
        p.InvokeRepeating(p.A, 0.5f, 0.25f);
        // Due at 0.5, 0.75 and so on up to 2.0, which makes 7; the next would come at 2.25.
        host.StepSeconds(2.1f); // 0.5 .. 2.0

        Assert.Equal(7, p.TickA);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay_of_game_time()
    {
        var (host, p) = Host();
        p.Invoke(p.A, 0.3f);

        // The two steps stop at 0.29 s and 0.31 s, one on each side of the due time.
        host.StepSeconds(0.29f);
        Assert.Equal(0, p.TickA);
        Assert.True(p.IsInvoking(p.A));
        host.StepSeconds(0.02f);
        Assert.Equal(1, p.TickA);
        host.StepSeconds(1);
        Assert.Equal(1, p.TickA);
        Assert.False(p.IsInvoking(p.A));
    }

    [Fact]
    public void Cancel_stops_every_call_of_one_method_and_leaves_the_others()
    {
        var (host, p) = Host();
        p.InvokeRepeating(p.A, 0.1f, 0.1f);
        p.Invoke(p.A, 0.5f);
        p.InvokeRepeating(p.B, 0.1f, 0.1f);
        host.StepSeconds(0.25f);
        Assert.Equal(2, p.TickA);

        // Has to drop both the repeating call and the single one still due at 0.5 s; if either
        // stayed, TickA would rise above 2.
        p.CancelInvoke(p.A);
        host.StepSeconds(1);

        Assert.Equal(2, p.TickA);
        Assert.False(p.IsInvoking(p.A));
        Assert.True(p.IsInvoking(p.B));
        // B was never cancelled: 1.25 s in all, with calls at 0.1 to 1.2, gives 12.
        Assert.Equal(12, p.TickB);
    }

    [Fact]
    public void Cancel_of_a_method_touches_only_the_calls_of_the_behaviour_that_asks()
    {
        var host = TestWorld.With(s =>
        {
            s.CreateObject("one").AddComponent(new Probe());
            s.CreateObject("two").AddComponent(new Probe());
        });
        var one = host.Find("one")!.GetComponent<Probe>()!;
        var two = host.Find("two")!.GetComponent<Probe>()!;
        one.InvokeRepeating(one.A, 0.1f, 0.1f);
        two.InvokeRepeating(two.A, 0.1f, 0.1f);

        // Both probes have the same method, so the call must be matched by its target object as
        // well as by the method.
        one.CancelInvoke(two.A); // another behaviour's method: nothing of one's is cancelled
        two.CancelInvoke(two.A);
        host.StepSeconds(0.55f);

        Assert.Equal(5, one.TickA);
        Assert.Equal(0, two.TickA);
    }

    [Fact]
    public void A_call_that_fails_is_logged_and_a_repeating_call_goes_on()
    {
        var (host, p) = Host();
        var calls = 0;
        p.InvokeRepeating(() => { calls++; throw new InvalidOperationException("tick failed"); }, 0.1f, 0.1f);
        host.StepSeconds(0.55f);

        Assert.Equal(5, calls);
        // One error for each of the calls at 0.1 to 0.5 s: a throw neither ends the repetition nor
        // goes unreported.
        Assert.Equal(5, host.Log.Errors.Count(e => e.Contains("tick failed")));
    }

    [Fact]
    public void A_call_made_from_a_delayed_call_waits_at_least_for_the_next_frame()
    {
        var (host, p) = Host();
        var frames = new List<long>();
        void Again()
        {
            frames.Add(host.Engine.Time.FrameCount);
            if (frames.Count < 3) p.Invoke(Again, 0);
        }
        // A delay of zero set before the first step runs in frame 0. The ones set inside Again
        // must wait a frame each, or a call that keeps rescheduling itself could hold up a single
        // frame without end.
        p.Invoke(Again, 0);
        host.Step(5);

        Assert.Equal([0L, 1L, 2L], frames);
    }
}
