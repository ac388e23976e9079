namespace Brinzo.Engine;

/// <summary>The running program: quitting, frame pacing, the screen's size.</summary>
public sealed class Application
{
    private readonly GameEngine _engine;

    internal Application(GameEngine engine) => _engine = engine;

    /// <summary>Set once quitting was asked for; the host ends its loop at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public int TargetFrameRate
    {
        get => _engine.Platform.TargetFrameRate;
        set => _engine.Platform.TargetFrameRate = value;
    }

    public int VSyncCount
    {
        get => _engine.Platform.VSyncCount;
        set => _engine.Platform.VSyncCount = value;
    }

    public int ScreenWidth => _engine.Platform.ScreenWidth;

    public int ScreenHeight => _engine.Platform.ScreenHeight;
}
