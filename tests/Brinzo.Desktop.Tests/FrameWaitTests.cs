using Brinzo.Desktop.Window;

namespace Brinzo.Desktop.Tests;

public sealed class FrameWaitTests
{
    private const double Sixtieth = 1.0 / 60;

    [Fact]
    public void A_frame_ends_a_frame_after_the_last_one_ended_so_a_late_wake_is_made_up_by_the_next_frame()
    {
        var schedule = new FrameSchedule();

        Assert.Equal(10 + Sixtieth - 10.002, schedule.Left(10, 60, 10.002), 9); // the first: a sixtieth after its start
        // The sleep woke 0.4 ms late: the next frame starts then, and ends a sixtieth after the first one's end.
        var secondStart = 10 + Sixtieth + 0.0004;
        Assert.Equal(10 + 2 * Sixtieth, schedule.End(secondStart, 60), 9);
        Assert.Equal(10 + 3 * Sixtieth, schedule.End(10 + 2 * Sixtieth, 60), 9);
    }

    [Fact]
    public void A_frame_that_ran_over_is_made_up_by_the_next_and_one_over_by_more_than_a_frame_starts_the_rate_afresh()
    {
        var schedule = new FrameSchedule();
        Assert.Equal(10 + Sixtieth, schedule.End(10, 60), 9);

        // That frame took 25 ms: the next is due a sixtieth after the first one's end, 8.3 ms after its start.
        Assert.Equal(10 + 2 * Sixtieth - 10.025, schedule.Left(10.025, 60, 10.025), 9);
        // That one took 40 ms, more than the frame it was given: the next ends a sixtieth after its own start.
        Assert.Equal(10.065 + Sixtieth, schedule.End(10.065, 60), 9);
    }

    [Theory]
    [InlineData(0)] // no frame rate set: as fast as the window allows
    [InlineData(-1)]
    public void With_no_frame_rate_there_is_no_wait_and_the_next_rate_starts_afresh(int fps)
    {
        var schedule = new FrameSchedule();
        schedule.End(10, 60);

        Assert.Equal(0, schedule.Left(10.001, fps, 10.002));
        Assert.Equal(0, schedule.Left(double.NaN, 60, 10.0)); // before the first frame
        Assert.Equal(20 + 1.0 / 30, schedule.End(20, 30), 9);
    }

    // A millisecond sleep would cut 16.67 ms to 16: frames at 62.5 a second, not 60.
    [Theory]
    [InlineData(1.0 / 60, 0, 16_666_667)]
    [InlineData(0.0005, 0, 500_000)]
    [InlineData(2.25, 2, 250_000_000)]
    [InlineData(0.9999999999, 0, 999_999_999)]
    public void A_wait_is_slept_to_the_nanosecond(double seconds, long wholeSeconds, long nanoseconds)
    {
        Assert.Equal((wholeSeconds, nanoseconds), FrameWait.Split(seconds));
    }
}
