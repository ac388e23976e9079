using System.Diagnostics;
using System.Numerics;
using Brinzo.Desktop.Rendering;
using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Window;

/// <summary>The window's side of the platform: its size, frame pacing and vertical sync, measuring text, and opening links.</summary>
public sealed class RaylibPlatform(Log log) : IPlatform
{
    private int _targetFrameRate = 60;
    private int _vSyncCount = 1;

    public int ScreenWidth => Raylib.IsWindowReady() ? Raylib.GetScreenWidth() : Cli.DesktopOptions.DefaultWidth;

    public int ScreenHeight => Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : Cli.DesktopOptions.DefaultHeight;

    /// <summary>Frames per second to aim for; 0 or below: as fast as the window allows.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            if (Raylib.IsWindowReady()) Raylib.SetTargetFPS(Math.Max(0, value));
        }
    }

    /// <summary>0: present frames at once; 1 or more: wait for the display's refresh.</summary>
    public int VSyncCount
    {
        get => _vSyncCount;
        set
        {
            _vSyncCount = value;
            if (!Raylib.IsWindowReady()) return;
            if (value > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>The font the renderer draws the UI with; text is measured with it once it is set.</summary>
    public UiFont? Font { get; set; }

    /// <summary>Measured by raylib with the UI's font; before the renderer has loaded it, estimated.</summary>
    public Vector2 MeasureText(string text, float fontSize) =>
        Font is { } font ? font.Measure(text, fontSize) : TextEstimate.Measure(text, fontSize);

    /// <summary>Applies the pacing asked for before the window opened.</summary>
    public void Apply()
    {
        TargetFrameRate = _targetFrameRate;
        VSyncCount = _vSyncCount;
    }

    public void OpenUrl(string url)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"could not open a link with the system: {e.Message}");
        }
    }
}
