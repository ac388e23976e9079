/*
 * Drives a FrameCountLine with a hand-set clock and a StringWriter, so the lines it writes follow
 * from the simulated times alone and no real time passes.
 */
using Brinzo.Desktop.Window;

namespace Brinzo.Desktop.Tests;

public sealed class FrameCountLineTests
{
    [Fact]
    public void A_line_a_second_counts_every_frame_so_far_and_a_stall_gives_one_line()
    {
        var output = new StringWriter();
        var now = 0.0;
        var count = new FrameCountLine(output, () => now);

        // 60 frames a second for three seconds, then a frame after a 2.5 s stall, then one more second.
        for (var i = 0; i < 180; i++)
        {
            // The extra 0.001 s puts frame i = 60 at 1.001 s, clear of the whole second despite
            // rounding, so frames 0 to 60 make the first line's 61.
            now = i / 60.0 + 0.001;
            count.FrameShown();
        }
        var resumed = now + 2.5;
        now = resumed;
        count.FrameShown();
        for (var i = 1; i <= 60; i++)
        {
            now = resumed + i / 60.0;
            count.FrameShown();
        }

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(["frames: 61", "frames: 121", "frames: 181", "frames: 211"], lines);
    }
}
