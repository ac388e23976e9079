/*
 * Checks that game time drives delays, repeats, waiting tasks, physics and fixed updates. Arrange
 * sets up one kind of work in a scene and returns a closure that reads its progress; the theory
 * samples that closure before a pause, after it and after resuming. The other tests cover a
 * fractional scale and the values the scale accepts.
 */
using System.Collections;
using System.Numerics;

namespace Brinzo.Engine.Tests;

public class TimeScaleTests
{
    /// <summary>Sets up one kind of timed work; the returned probe tells how far it got.</summary>
    private static Func<float> Arrange(string kind, Scene s)
    {
        var probe = s.CreateObject("timer").AddComponent(new Probe());
        switch (kind)
        {
            case "delay":
            {
                var calls = 0;
                // The work is started from OnStart, so nothing is scheduled until the host takes
                // its first step.
                probe.OnStart = p => p.Invoke(() => calls++, 0.2f);
                return () => calls;
            }
            case "repeating":
            {
                var calls = 0;
                probe.OnStart = p => p.InvokeRepeating(() => calls++, 0.1f, 0.1f);
                return () => calls;
            }
            case "wait":
            {
                var resumed = 0;
                probe.OnStart = p => p.StartTask(Wait(() => resumed++));
                return () => resumed;
            }
            case "physics":
            {
                var ball = TestWorld.Ball(s, "ball", Vector2.Zero);
                // Gravity lowers Y, so it is negated to make progress grow as the ball falls.
                return () => -ball.Transform.Position.Y;
            }
            case "fixed update":
                return () => probe.FixedUpdates;
            case "game time":
                return () => (float)probe.GameTime.Time;
            default:
                throw new ArgumentException(kind);
        }

        static IEnumerator Wait(Action done)
        {
            yield return new WaitForSeconds(0.2f);
            done();
        }
    }

    [Theory]
    [InlineData("delay")]
    [InlineData("repeating")]
    [InlineData("wait")]
    [InlineData("physics")]
    [InlineData("fixed update")]
    [InlineData("game time")]
    public void Time_scale_zero_stops_timed_work_and_one_lets_it_go_on(string kind)
    {
        Func<float> progress = null!;
        var host = TestWorld.With(s => progress = Arrange(kind, s));
        host.Step(); // starts the work at game time 0.01
        host.Engine.Time.TimeScale = 0;
        // Read after the step that starts the work and before the paused steps, so a zero scale
        // must hold this exact number for two seconds.
        var before = progress();
        host.StepSeconds(2);

        Assert.Equal(before, progress());
        Assert.Equal(0f, host.Engine.Time.DeltaTime);

        host.Engine.Time.TimeScale = 1;
        // Half a second outlasts the longest wait of 0.2, so each kind has time to move on.
        host.StepSeconds(0.5f);
        Assert.True(progress() > before, $"{kind} did not go on: {before} -> {progress()}");
    }

    [Fact]
    public void Half_time_scale_runs_delays_at_half_speed()
    {
        var calls = 0;
        var host = TestWorld.With(_ => { });
        var p = host.Scene.CreateObject("p").AddComponent(new Probe());
        host.Engine.Time.TimeScale = 0.5f;
        // One second of game time takes two seconds of steps at half scale: 1.9 gives 0.95 and no
        // call, 2.1 gives 1.05 and one call.
        p.Invoke(() => calls++, 1f);

        host.StepSeconds(1.9f);
        Assert.Equal(0, calls);
        host.StepSeconds(0.2f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 2f)]
    public void Time_scale_takes_no_negative_or_undefined_value(float set, float expected)
    {
        var time = new GameTime { TimeScale = set };
        Assert.Equal(expected, time.TimeScale);
    }
}
