/*
 * Tests the timed effects, tweens with their easings and particle bursts, and the name kept of the
 * scene a load replaced. The effects are stepped in frames of 0.01 s, so progress can be worked
 * out from the number of steps. Setting the time scale to zero halfway shows that they follow game
 * time and resume where they stopped.
 */
using System.Numerics;

namespace Brinzo.Engine.Tests;

public class EffectsTests
{
    [Fact]
    public void A_tween_runs_on_game_time_stands_still_at_time_scale_zero_and_ends_on_one()
    {
        var seen = new List<float>();
        Tween tween = null!;
        var host = TestWorld.With(s => tween = s.CreateObject("pop").AddComponent(new Tween
        {
            Duration = 0.1f,
            Apply = (_, t) => seen.Add(t),
        }));
        host.Step();

        tween.Play();
        // Play applies the starting pose at once, without waiting for a frame.
        Assert.Equal([0f], seen);
        host.Step(4);
        Assert.Equal(0.4f, seen[^1], 3);

        host.Engine.Time.TimeScale = 0;
        // These 20 frames would be 0.2 s, twice the duration, if the tween ran on real time.
        host.Step(20);
        Assert.Equal(0.4f, seen[^1], 3);
        Assert.True(tween.IsPlaying);

        host.Engine.Time.TimeScale = 1;
        // 0.04 s had passed, so ten more frames go beyond the 0.1 s; the last value must still be
        // exactly 1, not 1.4.
        host.Step(10);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1f, seen[^1]);
        var count = seen.Count;
        host.Step(5);
        Assert.Equal(count, seen.Count); // done: it poses nothing more

        tween.Play(); // again from the start
        Assert.Equal(0f, seen[^1]);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void Every_easing_starts_at_zero_and_ends_at_one(float t, float expected)
    {
        foreach (var ease in new Func<float, float>[] { Easing.Linear, Easing.OutCubic, Easing.OutBack })
            Assert.Equal(expected, ease(t), 4);
        // Swing goes out and comes back, so it is zero at both ends, unlike the others.
        Assert.Equal(0f, Easing.Swing(t), 4);
    }

    [Fact]
    public void A_burst_sends_its_dots_out_from_its_object_fades_them_and_lets_them_go_on_the_game_clock()
    {
        ParticleBurst burst = null!;
        var host = TestWorld.With(s =>
        {
            var o = s.CreateObject("sparks");
            o.Transform.Position = new Vector2(3, 1);
            burst = o.AddComponent(new ParticleBurst { Count = 8, Life = 0.2f, MinSpeed = 2, MaxSpeed = 4, Spread = 0.5f });
        });
        host.Step();

        burst.Emit();
        Assert.Equal(8, burst.Particles.Count);
        Assert.All(burst.Particles, p => Assert.Equal(new Vector2(3, 1), p.Position));
        Assert.All(burst.Particles, p => Assert.Equal(1f, p.Fade));

        host.Step(5);
        // Up and away, within the spread around straight up, and fading.
        Assert.All(burst.Particles, p =>
        {
            Assert.True(p.Position.Y > 1, $"{p.Position} is not above the start");
            // A dot that left at most 0.5 radians from straight up is no further sideways than its
            // height times tan(0.5), about 0.55; the small extra allows for rounding.
            Assert.True(MathF.Abs(p.Position.X - 3) < (p.Position.Y - 1) * MathF.Tan(0.5f) + 1e-3f, $"{p.Position} is outside the spread");
            // 0.05 s of a 0.2 s life is a quarter, which leaves a fade of about 0.75.
            Assert.InRange(p.Fade, 0.7f, 0.8f);
        });

        host.Engine.Time.TimeScale = 0;
        // Copied, so that the later comparison is with the old values and not with the burst's own
        // collection.
        var frozen = burst.Particles.ToArray();
        host.Step(50);
        Assert.Equal(frozen, burst.Particles);

        host.Engine.Time.TimeScale = 1;
        // Together with the first 5 frames this makes 0.21 s, just past the life of 0.2 s; the 50
        // frozen frames do not count.
        host.Step(16);
        Assert.Empty(burst.Particles);
    }

    [Fact]
    public void The_scene_a_load_replaced_is_known_to_the_new_one()
    {
        var host = new HeadlessHost(e =>
        {
            e.Scenes.Register("a", _ => { });
            e.Scenes.Register("b", _ => { });
        }, TestWorld.Step);
        host.Load("a");
        Assert.Equal("", host.Engine.Scenes.PreviousSceneName);

        host.Engine.Scenes.LoadScene("b");
        host.Step();
        Assert.Equal("a", host.Engine.Scenes.PreviousSceneName);
        // Loading the running scene again also counts as replacing it, so the previous name
        // becomes its own.
        host.Engine.Scenes.LoadScene("b");
        host.Step();
        Assert.Equal("b", host.Engine.Scenes.PreviousSceneName);
    }
}
