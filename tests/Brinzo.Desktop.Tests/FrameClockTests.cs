using Brinzo.Desktop.Window;

namespace Brinzo.Desktop.Tests;

public class FrameClockTests
{
    [Fact]
    public void Each_frame_takes_the_time_since_the_last_one_started_and_the_first_takes_none()
    {
        var now = 5.0;
        var clock = new FrameClock(() => now);

        Assert.True(double.IsNaN(clock.FrameStart));
        Assert.Equal(0f, clock.Tick());
        now = 5.25;
        Assert.Equal(0.25f, clock.Tick());
        Assert.Equal(5.25, clock.FrameStart);
        now = 5.5;
        Assert.Equal(0.25f, clock.Tick());
    }
}
