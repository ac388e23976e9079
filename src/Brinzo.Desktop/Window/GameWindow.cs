using Brinzo.Desktop.Cli;
using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Window;

/// <summary>
/// The game's window: resizable, titled "Brinzo", with 4x multisampling on a graphics card's renderer and none on
/// a software one.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string Title = "Brinzo";
    private const int MinWidth = 480;
    private const int MinHeight = 270;

    private GameWindow() { }

    public static GameWindow Open(DesktopOptions options, bool vsync, string assetRoot, Log log)
    {
        if (DisplayCheck.TryOpen(out var display, log) is { } problem) throw new InvalidOperationException($"the window cannot open: {problem}");
        using var held = display; // until raylib's own connection is made
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a hint: where the system has no such surface, it gives the closest it has.
        var multisampled = GlRenderer.MultisamplingLikely(display);
        var flags = ConfigFlags.ResizableWindow;
        if (multisampled) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        CheckRenderer(multisampled, log);

        // Escape is the game's back key, not raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        SetIcon(Path.Combine(assetRoot, "sprites", "icon.png"), log);
        var window = new GameWindow();
        if (options.Fullscreen) window.ToggleFullscreen();
        return window;
    }

    /// <summary>Switches between the window and borderless full screen (the desktop's resolution kept).</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // The guess made before the window is checked against the renderer GL names.
    private static void CheckRenderer(bool multisampled, Log log)
    {
        var name = GlRenderer.Name() ?? "unknown";
        var software = GlRenderer.IsSoftware(name);
        if (multisampled && software) GlRenderer.DisableMultisampling();
        log.Info($"renderer: {name}; multisampling {(multisampled && !software ? "on" : "off")}");
    }

    private static void SetIcon(string path, Log log)
    {
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            log.Error($"window icon {path} could not be loaded");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public void Dispose() => Raylib.CloseWindow();
}
