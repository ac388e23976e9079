using System.Runtime.InteropServices;
using Brinzo.Desktop.Input;
using Brinzo.EndToEnd.Tests.Support;

namespace Brinzo.EndToEnd.Tests.Desktop;

/// <summary>The server's own count of presses, on a virtual display of the test's own with clicks sent through XTEST.</summary>
public class XRawButtonsTests
{
    [Fact]
    public void Quick_left_clicks_are_counted_and_other_buttons_are_not()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "X11 only");
        using var display = XDisplay.Find(out var reason, ownServer: true);
        Assert.SkipWhen(display is null, reason);
        Assert.SkipUnless(NativeLibrary.TryLoad("libXtst.so.6", out var xtst), "libXtst is not installed");
        using var raw = XRawButtons.TryOpen(display!.Name);
        Assert.NotNull(raw);

        // The sender's last round trip means the server has taken all three clicks; the counter's own round trip
        // after it means their raw events are all in its queue: the right click too, had it been counted.
        using (var sender = new FakeClicks(xtst, display.Name))
        {
            sender.Click(1);
            sender.Click(1);
            sender.Click(3);
        }
        raw!.Sync();

        Assert.Equal(2, raw.TakeLeftPresses());
    }

    [Fact]
    public void Without_a_display_there_is_no_raw_count()
    {
        Assert.Null(XRawButtons.TryOpen(":4999"));
    }

    /// <summary>Press and release at once, as a touchpad's tap-to-click does.</summary>
    private sealed unsafe class FakeClicks : IDisposable
    {
        private readonly nint _x11;
        private readonly nint _display;
        private readonly delegate* unmanaged<nint, uint, int, nuint, int> _button;

        public FakeClicks(nint xtst, string name)
        {
            _x11 = NativeLibrary.Load("libX11.so.6");
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(_x11, "XOpenDisplay");
            var text = Marshal.StringToCoTaskMemUTF8(name);
            try { _display = open((byte*)text); }
            finally { Marshal.FreeCoTaskMem(text); }
            Assert.NotEqual(0, _display);
            _button = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        }

        public void Click(uint button)
        {
            _button(_display, button, 1, 0);
            _button(_display, button, 0, 0);
        }

        public void Dispose()
        {
            ((delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(_x11, "XSync"))(_display, 0);
            ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay"))(_display);
        }
    }
}
