using System.Diagnostics;
using System.Runtime.InteropServices;
using Brinzo.Engine;

namespace Brinzo.Desktop.Window;

/// <summary>
/// Makes sure the X display can be opened before raylib tries (raylib carries on after a failed start-up and
/// crashes, where the player should read why the window cannot open), and keeps its connection open until the
/// window is up. An X server with no client left resets itself, and a connection that arrives during the reset
/// is dropped: closing the check's connection just before raylib connects would be that last client leaving.
/// For the same reason a display that refuses at first (another program's window just closed) is tried again
/// for a moment.
/// </summary>
public sealed unsafe class DisplayCheck : IDisposable
{
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(50);

    private readonly nint _x11;
    private nint _display;

    private DisplayCheck(nint x11, nint display)
    {
        _x11 = x11;
        _display = display;
    }

    /// <summary>The reason the window cannot open, or null with the display held in <paramref name="check"/>.</summary>
    public static string? TryOpen(out DisplayCheck check, Log log, TimeSpan? patience = null)
    {
        check = new DisplayCheck(0, 0);
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null; // let raylib find its own way
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display to open the window on (DISPLAY is not set)";

        // raylib's windowing makes this call first too; it must come before any other in the process.
        ((delegate* unmanaged<int>)NativeLibrary.GetExport(x11, "XInitThreads"))();
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var clock = Stopwatch.StartNew();
        var display = open(0);
        if (display == 0) log.Info($"the display '{name}' does not answer yet; trying again");
        while (display == 0 && clock.Elapsed < (patience ?? DefaultPatience))
        {
#pragma warning disable RS0030 // a display that is still starting sends no event: it is asked again after a pause
            Thread.Sleep(RetryPause);
#pragma warning restore RS0030
            display = open(0);
        }
        if (display == 0) return $"the display '{name}' cannot be opened";
        check = new DisplayCheck(x11, display);
        return null;
    }

    /// <summary>
    /// Whether the X server offers direct rendering (DRI3, DRI2 or NVIDIA's GLX), as a graphics card's does; Xvfb
    /// and remote displays do not, and GL is then drawn in software. True when there is no X display to ask.
    /// </summary>
    public bool HasDirectRendering
    {
        get
        {
            if (_display == 0) return true;
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(_x11, "XQueryExtension");
            foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                int opcode, ev, err;
                fixed (byte* p = bytes)
                    if (query(_display, p, &opcode, &ev, &err) != 0) return true;
            }
            return false;
        }
    }

    /// <summary>Closes the check's connection; call it once the window is open (or has failed to).</summary>
    public void Dispose()
    {
        if (_display == 0) return;
        ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay"))(_display);
        _display = 0;
        // The library stays loaded: raylib's windowing uses the same one.
    }
}
