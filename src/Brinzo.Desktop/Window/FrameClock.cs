namespace Brinzo.Desktop.Window;

/// <summary>
/// The real time of each frame, from the start of one to the start of the next, on raylib's clock: what raylib's own
/// frame time measures for a drawn frame, and as true for a frame that is left undrawn (raylib times only the frames
/// it draws). The first frame takes none.
/// </summary>
public sealed class FrameClock(Func<double> seconds)
{
    private double _start = double.NaN;

    /// <summary>When the current frame started; NaN before the first.</summary>
    public double FrameStart => _start;

    /// <summary>Starts a frame: the real seconds since the last one started.</summary>
    public float Tick()
    {
        var now = seconds();
        var delta = double.IsNaN(_start) ? 0 : now - _start;
        _start = now;
        return (float)delta;
    }
}
