using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brinzo.EndToEnd.Tests.Support;

/// <summary>The test's own connection to the display: the screen's pixels as 0xRRGGBB, and key presses and clicks through XTEST.</summary>
public sealed unsafe class XScreen : IDisposable
{
    public const int Width = 1280, Height = 720;
    private const int ZPixmap = 2;

    private readonly nint _x11;
    private readonly nint _display;
    private readonly nint _root;
    private readonly nint _xtst;
    private readonly delegate* unmanaged<nint, uint, int, nuint, int> _key;

    public XScreen(string name, nint xtst)
    {
        _x11 = NativeLibrary.Load("libX11.so.6");
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(_x11, "XOpenDisplay");
        var text = Marshal.StringToCoTaskMemUTF8(name);
        try { _display = open((byte*)text); }
        finally { Marshal.FreeCoTaskMem(text); }
        Assert.NotEqual(0, _display);
        _root = ((delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(_x11, "XDefaultRootWindow"))(_display);
        _xtst = xtst;
        _key = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
    }

    /// <summary>A click in the middle of <paramref name="rect"/> (window pixels: the window fills the screen).</summary>
    public void Click(Brinzo.Engine.Rect rect) => Click((int)rect.Center.X, (int)rect.Center.Y);

    /// <summary>Whether at least <paramref name="share"/> of the pixels of <paramref name="rect"/> are near <paramref name="rgb"/> (0xRRGGBB).</summary>
    public bool Looks(Brinzo.Engine.Rect rect, uint rgb, double share = 0.1)
    {
        var pixels = Capture();
        int near = 0, all = 0;
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
            for (var x = (int)rect.X; x < (int)rect.Right; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                all++;
                var p = pixels[y * Width + x];
                var d = Math.Abs((int)(p >> 16 & 0xFF) - (int)(rgb >> 16 & 0xFF)) + Math.Abs((int)(p >> 8 & 0xFF) - (int)(rgb >> 8 & 0xFF))
                    + Math.Abs((int)(p & 0xFF) - (int)(rgb & 0xFF));
                if (d < 60) near++;
            }
        return all > 0 && near >= share * all;
    }

    /// <summary>A click of the left button at a point of the screen (the window fills it).</summary>
    public void Click(int x, int y)
    {
        ((delegate* unmanaged<nint, int, int, int, nuint, int>)NativeLibrary.GetExport(_xtst, "XTestFakeMotionEvent"))(_display, -1, x, y, 0);
        Sync();
        var button = (delegate* unmanaged<nint, uint, int, nuint, int>)NativeLibrary.GetExport(_xtst, "XTestFakeButtonEvent");
        // Pressed and let go at once: the program counts the server's own presses, so a quick one is not lost.
        button(_display, 1, 1, 0);
        Sync();
        button(_display, 1, 0, 0);
        Sync();
    }

    public void Press(int keysym)
    {
        var code = ((delegate* unmanaged<nint, nuint, byte>)NativeLibrary.GetExport(_x11, "XKeysymToKeycode"))(_display, (nuint)keysym);
        _key(_display, code, 1, 0);
        _key(_display, code, 0, 0);
        Sync();
    }

    /// <summary>The screen once two readings a second apart are the same; null if none were within the time.</summary>
    public uint[]? StillPicture(Process program)
    {
        var last = Capture();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && !program.WaitForExit(1000))
        {
            var next = Capture();
            if (next.AsSpan().SequenceEqual(last)) return next;
            last = next;
        }
        return null;
    }

    public uint[] Capture()
    {
        var getImage = (delegate* unmanaged<nint, nint, int, int, uint, uint, nuint, int, byte*>)NativeLibrary.GetExport(_x11, "XGetImage");
        var image = getImage(_display, _root, 0, 0, Width, Height, nuint.MaxValue, ZPixmap);
        Assert.True(image is not null, "the screen could not be read");
        try
        {
            // XImage: width, height, xoffset, format (ints), then the data's pointer; bytes_per_line and
            // bits_per_pixel further on (x86-64 and arm64 lay it out alike).
            var data = *(byte**)(image + 16);
            var stride = *(int*)(image + 44);
            Assert.Equal(32, *(int*)(image + 48));
            var pixels = new uint[Width * Height];
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                    pixels[y * Width + x] = *(uint*)(data + y * stride + x * 4) & 0xFFFFFF;
            return pixels;
        }
        finally
        {
            var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(_x11, "XFree");
            free(*(byte**)(image + 16));
            free(image);
        }
    }

    private void Sync() => ((delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(_x11, "XSync"))(_display, 0);

    public void Dispose()
    {
        Sync();
        ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay"))(_display);
    }
}
