using System.Numerics;
using Brinzo.Desktop.Rendering;
using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Window;

/// <summary>The window's side of the platform: its size, frame pacing and vertical sync, and measuring text.</summary>
public sealed class RaylibPlatform : IPlatform
{
    private int _targetFrameRate = 60;
    private int _vSyncCount = 1;
    private int _appliedFps = -1;
    private readonly FrameSchedule _schedule = new();
    private readonly DisplayRefresh _refresh = new(() => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), () => Environment.TickCount64);

    public int ScreenWidth => Raylib.IsWindowReady() ? Raylib.GetScreenWidth() : Cli.DesktopOptions.DefaultWidth;

    public int ScreenHeight => Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : Cli.DesktopOptions.DefaultHeight;

    /// <summary>Frames per second the game asks for; 0 or below: as fast as the window allows. The window's
    /// <see cref="Cap"/> and its being in the background can lower it (see <see cref="FramePacing"/>).</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            Pace();
        }
    }

    /// <summary>The frame rate raylib was last given (0: as fast as it goes), or below 0 before the window opened.</summary>
    public int FrameRate => _appliedFps;

    /// <summary>The window's own frame cap, from desktop.json.</summary>
    public FrameCap Cap { get; set; } = FrameCap.Display;

    /// <summary>
    /// The frames are ended by <see cref="EndDrawnFrame"/> and <see cref="EndStillFrame"/>, which wait out the frame
    /// themselves; raylib is given no frame rate, so its end of a frame does not wait as well. Set before the window opens.
    /// </summary>
    public bool WaitsItself { get; init; }

    /// <summary>Called when a drawn frame's picture has gone to the screen, before the frame is waited out.</summary>
    public Action? PictureShown { get; set; }

    /// <summary>Gives raylib the frame rate for now: called every frame, it follows focus, minimising and the monitor.</summary>
    public void Pace()
    {
        if (!Raylib.IsWindowReady()) return;
        var background = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        var refresh = Cap.Kind == FrameCapKind.Display ? _refresh.Current : 0;
        var fps = FramePacing.TargetFps(_targetFrameRate, Cap, refresh, background);
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(WaitsItself ? 0 : fps);
    }

    /// <summary>
    /// Ends a drawn frame as raylib's end of a frame does (the last batch drawn, the picture shown, the frame waited
    /// out, then the input read, so that a press made meanwhile is answered in the next frame), with the wait slept
    /// to its end (<see cref="FrameWait"/>). Raylib's own extras at the end of a frame, a screenshot on F12 and a GIF
    /// recording, are not taken.
    /// </summary>
    public void EndDrawnFrame(double frameStart)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        PictureShown?.Invoke();
        FrameWait.Sleep(_schedule.Left(frameStart, _appliedFps, Raylib.GetTime()));
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// Ends a frame that was not drawn as raylib ends a drawn one: waits until the frame that started at
    /// <paramref name="frameStart"/> (raylib's clock) has lasted its share of a second, then reads the input, so the
    /// next frame still comes at the full rate and answers a press at once. With no frame rate set, an undrawn frame
    /// lasts a refresh of the display: a still picture needs no more.
    /// </summary>
    public void EndStillFrame(double frameStart)
    {
        var fps = _appliedFps > 0 ? _appliedFps : _refresh.Current > 0 ? _refresh.Current : FramePacing.FallbackRefresh;
        var wait = _schedule.Left(frameStart, fps, Raylib.GetTime());
        if (FrameWait.Available) FrameWait.Sleep(wait);
#pragma warning disable RS0030 // the window's frame pacing: an undrawn frame waits out its time, as raylib's own end of a frame does
        else if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
#pragma warning restore RS0030
        Raylib.PollInputEvents();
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
}
