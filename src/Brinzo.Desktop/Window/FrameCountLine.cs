namespace Brinzo.Desktop.Window;

/// <summary>
/// With --frame-count: "frames: N" on standard output once a second, N the frames shown so far, so that a
/// measurement can take the CPU time and the frames of one and the same stretch (from one line to a later one).
/// </summary>
public sealed class FrameCountLine(TextWriter output, Func<double> seconds)
{
    public const string Prefix = "frames: ";

    private long _frames;
    private double _next = double.NaN;

    /// <summary>Called after each frame has been presented.</summary>
    public void FrameShown()
    {
        _frames++;
        var now = seconds();
        if (double.IsNaN(_next))
        {
            _next = now + 1;
            return;
        }
        if (now < _next) return;
        output.WriteLine($"{Prefix}{_frames}");
        output.Flush();
        // A stall of more than a second gives one line, not a burst of them.
        _next = Math.Max(_next + 1, now + 0.5);
    }
}
