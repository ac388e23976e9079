using System.Runtime.InteropServices;
using System.Text;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// Clicks and key presses sent to a display through XTEST from this process, each with the moment it left on the
/// frame-times clock: xdotool's own start and end take tens of milliseconds on a loaded machine, too blurred for a
/// press that is timed, and for taps that must keep time the way the headless game's do.
/// </summary>
public sealed class DirectInput : IDisposable
{
    private readonly nint _display;
    private readonly List<long> _presses = [];

    public DirectInput(string display)
    {
        _display = XOpenDisplay(Encoding.UTF8.GetBytes(display + "\0"));
        if (_display == 0) throw new InvalidOperationException($"display {display} could not be opened");
    }

    /// <summary>When each click and key press so far left, on the frame-times clock.</summary>
    public IReadOnlyList<long> Presses
    {
        get
        {
            lock (_presses) return [.. _presses];
        }
    }

    /// <summary>Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) and clicks there; returns when the press left.</summary>
    public long Click(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XSync(_display, 0); // the pointer is there before the press
        _ = XTestFakeButtonEvent(_display, 1, 1, 0);
        var sent = Pressed();
        _ = XSync(_display, 0);
        _ = XTestFakeButtonEvent(_display, 1, 0, 0);
        _ = XSync(_display, 0);
        return sent;
    }

    /// <summary>Presses and releases the key named <paramref name="keysym"/> (an X key name, as "space").</summary>
    public void Key(string keysym)
    {
        var code = XKeysymToKeycode(_display, XStringToKeysym(Encoding.UTF8.GetBytes(keysym + "\0")));
        if (code == 0) throw new ArgumentException($"no key {keysym} on the display");
        _ = XTestFakeKeyEvent(_display, code, 1, 0);
        Pressed();
        _ = XSync(_display, 0);
        _ = XTestFakeKeyEvent(_display, code, 0, 0);
        _ = XSync(_display, 0);
    }

    private long Pressed()
    {
        var now = FrameTimes.Now();
        lock (_presses) _presses.Add(now);
        return now;
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(byte[] name); // NUL-terminated

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern nuint XStringToKeysym(byte[] name); // NUL-terminated

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}
