using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Rendering;

/// <summary>
/// Draws each frame in the window: the background of the main camera, the world, then the UI. The frame's
/// drawing begins and ends here, at the renderer's place in the engine's frame.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Log _log;
    private readonly SpriteCache _sprites;
    private readonly UiFont _font;
    private readonly WorldDrawer _world;
    private readonly UiDrawer _ui;

    /// <summary>Needs the window to be open: it loads the font at once and pictures on first use.</summary>
    public RaylibRenderer(string assetRoot, Log log, Screenshot? screenshot = null)
    {
        _log = log;
        Screenshot = screenshot;
        _sprites = new SpriteCache(assetRoot, log);
        _font = new UiFont(assetRoot, log);
        _world = new WorldDrawer(_sprites, _font);
        _ui = new UiDrawer(_sprites, _font);
    }

    public Screenshot? Screenshot { get; }

    /// <summary>Drawn over the game every frame (the ad network's banner and full-screen ads), with the game's pictures and font.</summary>
    public Action<SpriteCache, UiFont>? DrawOver { get; set; }

    /// <summary>The UI's font, for measuring text as it is drawn.</summary>
    public UiFont Font => _font;

    public void Render(GameEngine engine, float interpolation)
    {
        Raylib.BeginDrawing();
        var camera = WorldDrawer.MainCamera(engine);
        Raylib.ClearBackground(camera?.BackgroundColor.WithAlpha(1).ToRaylib() ?? Raylib_cs.Color.Black);
        if (camera is not null) _world.Draw(engine, camera, interpolation, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _ui.Draw(engine);
        DrawOver?.Invoke(_sprites, _font);
        Screenshot?.TakeIfDue(engine.Time.UnscaledTime, _log);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        _font.Dispose();
        _sprites.Dispose();
    }
}
