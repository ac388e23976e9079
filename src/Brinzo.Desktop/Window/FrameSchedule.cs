namespace Brinzo.Desktop.Window;

/// <summary>
/// When each frame is to end: a frame's length after the last one's end, so that a sleep that wakes a little late
/// is made up by the next frame and the frames keep their rate on average; after a frame that ran over by more than
/// a frame's length, or at the first, a frame's length after its own start.
/// </summary>
public sealed class FrameSchedule
{
    private double _end = double.NaN;

    /// <summary>When the frame that started at <paramref name="frameStart"/> is to end, at <paramref name="fps"/> frames a second; NaN for no set rate.</summary>
    public double End(double frameStart, int fps)
    {
        if (fps <= 0 || double.IsNaN(frameStart))
        {
            _end = double.NaN;
            return double.NaN;
        }
        var length = 1.0 / fps;
        var end = _end + length;
        if (double.IsNaN(end) || end < frameStart || end > frameStart + length) end = frameStart + length;
        _end = end;
        return end;
    }

    /// <summary>Seconds to wait at <paramref name="now"/> for the frame that started at <paramref name="frameStart"/> to end; 0 when it is over or has no set rate.</summary>
    public double Left(double frameStart, int fps, double now) => End(frameStart, fps) is var end && double.IsNaN(end) ? 0 : Math.Max(0, end - now);
}
