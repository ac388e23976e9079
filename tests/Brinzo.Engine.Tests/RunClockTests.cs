namespace Brinzo.Engine.Tests;

/// <summary>How the engine takes a frame's time, and why a run depends on nothing before it.</summary>
public class RunClockTests
{
    [Theory]
    [InlineData(1f / 60f, 600, 10_000)]
    [InlineData(1f / 144f, 1440, 10_000)]
    [InlineData(1f / 30f, 300, 10_000)]
    [InlineData(0.001f, 1000, 1_000)]
    public void Frames_are_taken_in_whole_milliseconds_with_the_remainder_carried_so_the_clock_never_drifts(float frame, int frames, int totalMs)
    {
        var time = new GameTime();
        var taken = new List<int>();
        for (var i = 0; i < frames; i++) taken.Add(time.Quantise(frame));

        Assert.Equal(totalMs, taken.Sum());
        // No frame is off by more than the rounding: under a millisecond from its real time.
        Assert.All(taken, ms => Assert.InRange(ms, (int)MathF.Floor(frame * 1000), (int)MathF.Ceiling(frame * 1000)));
    }

    [Theory]
    [InlineData(1f / 300f, 3000, 4)]
    [InlineData(1f / 60f, 600, 4)]
    [InlineData(1f / 300f, 3000, 3)]
    public void In_a_coarser_grain_frames_are_taken_in_its_multiples_and_the_clock_stays_within_half_a_grain(float frame, int frames, int grain)
    {
        var time = new GameTime { FrameGrainMilliseconds = grain };
        var taken = new List<int>();
        for (var i = 0; i < frames; i++) taken.Add(time.Quantise(frame));

        Assert.All(taken, ms => Assert.Equal(0, ms % grain));
        Assert.InRange(taken.Sum(), frames * frame * 1000 - grain / 2f, frames * frame * 1000 + grain / 2f);
        // Each frame's time is where its real end lies, to the nearest grain: never a grain more than its real length.
        var real = 0.0;
        var game = 0;
        foreach (var ms in taken)
        {
            real += frame * 1000;
            game += ms;
            Assert.InRange(game, real - grain / 2.0 - 0.01, real + grain / 2.0 + 0.01);
        }
    }

    [Fact]
    public void A_stall_is_cut_to_the_longest_frame()
    {
        var time = new GameTime();
        Assert.Equal(100, time.Quantise(2.5f));
        Assert.Equal(17, time.Quantise(1f / 60f));
    }

    [Fact]
    public void A_run_begins_with_its_seed_and_keeps_the_part_of_a_physics_step_carried_from_before()
    {
        var engine = new GameEngine(new EngineOptions { RunSeeds = () => 77 });
        engine.Scenes.Register("game", _ => { });
        engine.LoadSceneNow("game");
        engine.RunFrameTaken(15); // a step and a half
        engine.Random.NextDouble();

        engine.Runs.Begin([]);

        Assert.Equal(5_000, engine.Runs.Snapshot().StartPhysicsCarry);
        Assert.Equal(77u, engine.Runs.Seed);
        Assert.Equal(new GameRandom(77).NextDouble(), engine.Random.NextDouble());
    }
}
