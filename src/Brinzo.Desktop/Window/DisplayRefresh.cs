namespace Brinzo.Desktop.Window;

/// <summary>
/// The display's refresh rate for the frame cap, asked of the system at most once per <see cref="Every"/>. On X11
/// the question is several round trips to the X server (the window's position, the monitors, their video modes),
/// too dear for every frame; a window dragged to another monitor gets its new cap within that time.
/// </summary>
public sealed class DisplayRefresh(Func<int> read, Func<long> nowMilliseconds)
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(1);

    private int _refresh;
    private long _readAt;
    private bool _known;

    public int Current
    {
        get
        {
            var now = nowMilliseconds();
            if (_known && now - _readAt < Every.TotalMilliseconds) return _refresh;
            _refresh = read();
            _readAt = now;
            _known = true;
            return _refresh;
        }
    }
}
