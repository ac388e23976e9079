using System.Runtime.InteropServices;
using Brinzo.Desktop.Input;
using Brinzo.Desktop.Tests.Support;

namespace Brinzo.Desktop.Tests;

public class PressMergerTests
{
    // Each step: (seconds, raylib saw a press, raw presses), and whether a press is reported then.
    public static TheoryData<string, (double At, bool Frame, int Raw, bool Reported)[]> Clicks => new()
    {
        { "both views in one frame", [(1.00, true, 1, true)] },
        { "raw first, raylib a frame later", [(1.00, false, 1, true), (1.016, true, 0, false)] },
        { "raylib first, raw a frame later", [(1.00, true, 0, true), (1.016, false, 1, false)] },
        { "a quick click raylib never saw", [(1.00, false, 1, true), (1.016, false, 0, false)] },
        { "no raw view at all", [(1.00, true, 0, true), (2.00, true, 0, true)] },
        { "two clicks far apart", [(1.00, true, 1, true), (2.00, true, 1, true)] },
        { "a missed quick click, then a normal one soon after", [(1.00, false, 1, true), (1.10, true, 1, true)] },
        { "a missed quick click, then a normal one later", [(1.00, false, 1, true), (1.50, true, 0, true), (1.516, false, 1, false)] },
        { "two quick clicks between frames", [(1.00, false, 2, true), (1.30, false, 0, false)] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Each_click_is_reported_once_whichever_view_sees_it_first(string _, (double At, bool Frame, int Raw, bool Reported)[] steps)
    {
        var merger = new PressMerger();
        foreach (var (at, frame, raw, reported) in steps)
            Assert.Equal(reported, merger.Merge(frame, raw, at));
    }
}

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
