using Brinzo.Desktop.Window;
using Brinzo.Engine;

namespace Brinzo.Desktop.Tests;

public sealed class FrameTimesFileTests
{
    // A writer that keeps what was flushed apart from what is still buffered, as a file's reader sees it.
    private sealed class FlushedWriter : StringWriter
    {
        public string Flushed { get; private set; } = "";

        public override void Flush() => Flushed = ToString();
    }

    [Fact]
    public void Each_frame_gives_its_time_and_the_scene_loads_so_far_and_a_new_scene_is_written_at_once()
    {
        var host = new HeadlessHost(e => e.Scenes.Register("court", _ => { }));
        host.Load("court");
        var first = host.Scene;
        var output = new FlushedWriter();
        var now = 5_000_000_000L;
        using var times = new FrameTimesFile(output, () => now);

        times.FrameShown(first); // the first frame is written at once
        now += 16_000_000;
        times.FrameShown(first);
        now += 17_000_000;
        times.FrameShown(first);
        Assert.Equal("5000000000 1 5000000000\n", output.Flushed);

        // The new scene's picture goes to the screen 4 ms before its frame has waited out its time.
        host.Load("court");
        now += 246_000_000;
        times.PictureShown();
        now += 4_000_000;
        times.FrameShown(host.Scene);
        Assert.Equal("5000000000 1 5000000000\n5016000000 1 5016000000\n5033000000 1 5033000000\n5283000000 2 5279000000\n", output.Flushed);

        now += 16_000_000;
        times.FrameShown(host.Scene); // not drawn: its picture time is its end
        now += 1_000_000_000;
        times.FrameShown(host.Scene); // a second after the last flush
        Assert.EndsWith("5299000000 2 5299000000\n6299000000 2 6299000000\n", output.Flushed);
    }
}
