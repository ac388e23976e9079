namespace Brinzo.Desktop.Input;

/// <summary>
/// Joins two views of the same left-button presses into one press per click: the frame's own (raylib, which
/// misses a press released within the frame) and the server's raw count (which sees every press, but not always
/// in the same frame). A press of one view waits up to <see cref="PairWindow"/> seconds for its twin in the other;
/// a twin is not reported again.
/// </summary>
public sealed class PressMerger
{
    public const double PairWindow = 0.25;

    private int _rawAhead;
    private int _frameAhead;
    private double _lastAt = double.NegativeInfinity;

    /// <summary>Whether a press is to be reported this frame.</summary>
    /// <param name="framePress">raylib saw a press this frame</param>
    /// <param name="rawPresses">presses the server reported since the last frame, over the window</param>
    /// <param name="now">a clock in seconds</param>
    public bool Merge(bool framePress, int rawPresses, double now)
    {
        if (now - _lastAt > PairWindow) _rawAhead = _frameAhead = 0;
        var report = false;
        for (var i = 0; i < rawPresses; i++)
        {
            if (_frameAhead > 0) _frameAhead--;
            else { _rawAhead++; report = true; }
        }
        if (framePress)
        {
            if (_rawAhead > 0) _rawAhead--;
            else { _frameAhead++; report = true; }
        }
        if (framePress || rawPresses > 0) _lastAt = now;
        return report;
    }
}
