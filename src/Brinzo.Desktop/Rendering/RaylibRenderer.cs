using System.Numerics;
using Brinzo.Engine;
using Raylib_cs;

namespace Brinzo.Desktop.Rendering;

/// <summary>
/// Draws each frame in the window: the background of the main camera, the world, then the UI. The frame's
/// drawing begins and ends here, at the renderer's place in the engine's frame. Each frame's calls are listed first;
/// a frame that would draw exactly what the window shows (a still panel, a court where nothing moves) is not drawn
/// again, and <see cref="StillFrame"/> stands in for raylib's end of the frame.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Log _log;
    private readonly SpriteCache _sprites;
    private readonly UiFont _font;
    private readonly WorldDrawer _world;
    private readonly UiDrawer _ui;
    private readonly Redraw _redraw = new();
    private DrawList _frame = new();
    private DrawList _shown = new();
    private readonly Queue<string> _ahead = new();

    /// <summary>Needs the window to be open: it loads the font at once and pictures on first use.</summary>
    public RaylibRenderer(string assetRoot, Log log, Screenshot? screenshot = null)
    {
        _log = log;
        Screenshot = screenshot;
        _sprites = new SpriteCache(assetRoot, log);
        _font = new UiFont(assetRoot, log);
        _world = new WorldDrawer(_sprites);
        _ui = new UiDrawer(_sprites, _font);
    }

    public Screenshot? Screenshot { get; }

    /// <summary>
    /// Pictures to load before they are drawn, one in each frame that is not drawn (a still splash): a picture costs
    /// tens of milliseconds on a software renderer (its mipmaps), which the first frame that drew it would wait for.
    /// </summary>
    public void LoadAhead(IEnumerable<string> names)
    {
        foreach (var name in names) _ahead.Enqueue(name);
    }

    /// <summary>Drawn over the game every frame (the ad network's banner and full-screen ads), with the game's pictures, into the frame's list.</summary>
    public Action<DrawList, SpriteCache>? DrawOver { get; set; }

    /// <summary>
    /// Called in place of raylib's end of a frame that is not drawn: it waits out the frame and reads the input, as
    /// raylib's end of a drawn frame does.
    /// </summary>
    public Action? StillFrame { get; set; }

    /// <summary>Called in place of raylib's end of a drawn frame when set: it shows the picture, waits out the frame and reads the input.</summary>
    public Action? DrawnFrame { get; set; }

    /// <summary>
    /// What the window shows in place of the engine that draws, while there is one: a run played back (its game, at
    /// the size of its recording, fitted to the window) with the playback's buttons over it, and no ads.
    /// </summary>
    public Func<(GameEngine Game, GameEngine Over)?>? Instead { get; set; }

    /// <summary>Frames drawn and frames left out so far.</summary>
    public Redraw Frames => _redraw;

    /// <summary>The UI's font, for measuring text as it is drawn.</summary>
    public UiFont Font => _font;

    public void Render(GameEngine engine, float interpolation)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        _frame.Clear();
        if (Instead?.Invoke() is { } playback) DrawPlayback(playback.Game, playback.Over, width, height);
        else
        {
            var camera = WorldDrawer.MainCamera(engine);
            _frame.ClearBackground(camera?.BackgroundColor.WithAlpha(1).ToRaylib() ?? Raylib_cs.Color.Black);
            if (camera is not null) _world.Draw(engine, camera, interpolation, width, height, _frame);
            _ui.Draw(engine, _frame, Raylib.IsCursorOnScreen(), Raylib.GetTime());
            DrawOver?.Invoke(_frame, _sprites);
        }
        var shotDue = Screenshot?.IsDue(engine.Time.UnscaledTime) == true;
        if (!_redraw.Needed(_frame, _shown, width, height, _font.Version, Raylib.GetTime(), force: shotDue || StillFrame is null))
        {
            if (_ahead.TryDequeue(out var next)) _sprites.Get(next);
            StillFrame!();
            return;
        }
        Raylib.BeginDrawing();
        _frame.Draw(_font);
        Screenshot?.TakeIfDue(engine.Time.UnscaledTime, _log);
        if (DrawnFrame is { } end) end();
        else Raylib.EndDrawing();
        (_frame, _shown) = (_shown, _frame);
    }

    // The run in the window of its recording, scaled to fit this one and centred; the buttons over it at this window's size.
    private void DrawPlayback(GameEngine game, GameEngine over, int width, int height)
    {
        var gameWidth = Math.Max(1, game.Platform.ScreenWidth);
        var gameHeight = Math.Max(1, game.Platform.ScreenHeight);
        var scale = MathF.Min((float)width / gameWidth, (float)height / gameHeight);
        var fitted = gameWidth != width || gameHeight != height;
        var camera = WorldDrawer.MainCamera(game);
        _frame.ClearBackground(camera?.BackgroundColor.WithAlpha(1).ToRaylib() ?? Raylib_cs.Color.Black);
        if (fitted) _frame.BeginScale(new Vector2((width - gameWidth * scale) / 2, (height - gameHeight * scale) / 2), scale);
        if (camera is not null) _world.Draw(game, camera, game.Interpolation, gameWidth, gameHeight, _frame);
        _ui.Draw(game, _frame, pointerOnScreen: false, Raylib.GetTime());
        if (fitted) _frame.EndScale();
        _ui.Draw(over, _frame, Raylib.IsCursorOnScreen(), Raylib.GetTime());
    }

    public void Dispose()
    {
        _font.Dispose();
        _sprites.Dispose();
    }
}
