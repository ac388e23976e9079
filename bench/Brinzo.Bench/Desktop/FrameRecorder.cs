using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;
using EngineColor = Brinzo.Engine.Color;
using UiImage = Brinzo.Engine.Image;

namespace Brinzo.Bench.Desktop;

/// <summary>
/// Records frames of the real main scene, laid out headlessly in a 1280x720 window: the idle court, and the play
/// that the benchmark makes in the window (a tap every <see cref="TapEvery"/>, as its space key), frame by frame
/// for <see cref="PlaySeconds"/> after the first <see cref="WarmUpSeconds"/> of it (as the benchmark counts the
/// window's CPU), so that the baskets' effects come as often as there. Each frame lists what the
/// window's renderer draws: the world's sprites through the main camera with the dots of particle bursts, then the
/// UI's widgets in drawing order, a button as its shadow, body, gloss and rim, text with its shadow.
/// </summary>
public static class FrameRecorder
{
    public const int Width = 1280, Height = 720;
    // Without a basket a game's time runs out about ten seconds after the court appears: the play recorded (and
    // measured in the window) ends before that.
    public const double PlaySeconds = 5;
    public const double WarmUpSeconds = 1;
    /// <summary>The player both sides play as: a returning one, so no name is asked and no hint covers the court.</summary>
    public const string PlayerName = "Bench";
    public const float BestScore = 10;
    private const double SettleSeconds = 2;
    public static readonly TimeSpan TapEvery = TimeSpan.FromMilliseconds(400);
    private const int FramesASecond = 60;

    public static (RecordedFrame Idle, List<RecordedFrame> Play) Record()
    {
        var host = new HeadlessHost(engine => GameScenes.Register(engine, GameServices.Offline()), frameTime: 1f / FramesASecond);
        host.Platform.ScreenWidth = Width;
        host.Platform.ScreenHeight = Height;
        host.Prefs.SetString(PrefKeys.PlayerName, PlayerName);
        host.Prefs.SetFloat(PrefKeys.BestScore, BestScore);
        host.Load(GameScenes.Main);
        host.StepSeconds((float)SettleSeconds);
        var idle = Capture(host.Engine);
        var play = new List<RecordedFrame>();
        var tapEvery = (int)Math.Round(TapEvery.TotalSeconds * FramesASecond);
        for (var frame = 0; frame < (WarmUpSeconds + PlaySeconds) * FramesASecond; frame++)
        {
            if (frame % tapEvery == 0) host.Tap(MainScene.CourtPointFor(Width, Height));
            host.Step();
            if (frame >= WarmUpSeconds * FramesASecond) play.Add(Capture(host.Engine));
        }
        if (!play.Any(f => f.Calls.Any(c => c.Sprite?.StartsWith("ball", StringComparison.Ordinal) == true)))
            throw new InvalidOperationException("no ball is in play in the recorded frames");
        return (idle, play);
    }

    /// <summary>
    /// Seconds from the main scene's first frame to its game-over panel for the returning player who never taps: the
    /// window's game, left alone, comes to the same panel as late.
    /// </summary>
    public static double SecondsToGameOver()
    {
        var host = new HeadlessHost(engine => GameScenes.Register(engine, GameServices.Offline()), frameTime: 1f / FramesASecond);
        host.Platform.ScreenWidth = Width;
        host.Platform.ScreenHeight = Height;
        host.Prefs.SetString(PrefKeys.PlayerName, PlayerName);
        host.Prefs.SetFloat(PrefKeys.BestScore, BestScore);
        host.Load(GameScenes.Main);
        var frames = 0;
        while (host.Find(SceneNames.PanelGameOver) is not { ActiveInHierarchy: true })
        {
            if (++frames > 120 * FramesASecond) throw new InvalidOperationException("the game left alone never came to its game-over panel");
            host.Step();
        }
        return frames / (double)FramesASecond;
    }

    /// <summary>
    /// Seconds of the window's tapping (a tap every <see cref="TapEvery"/> from <see cref="SettleSeconds"/> after the
    /// main scene's first frame) until the stage-complete panel opens, and where its NEXT STAGE button is then; and
    /// where NEW GAME is on the game-over panel. The window's taps come a few milliseconds off the headless game's
    /// frames, so the stage there completes a second or two sooner or later.
    /// </summary>
    public static (double TapSeconds, Vector2 NextStage, Vector2 NewGame) ReloadButtons()
    {
        var host = MainSceneHost();
        host.StepSeconds((float)SettleSeconds);
        var tapEvery = (int)Math.Round(TapEvery.TotalSeconds * FramesASecond);
        var frames = 0;
        while (host.Find(SceneNames.PanelMissionComplete) is not { ActiveInHierarchy: true })
        {
            if (frames > 60 * FramesASecond) throw new InvalidOperationException("the window's tapping never completed the first stage");
            if (frames % tapEvery == 0) host.Tap(MainScene.CourtPointFor(Width, Height));
            host.Step();
            frames++;
        }
        var nextStage = ButtonCentre(host, SceneNames.NextStageButton);
        var over = MainSceneHost();
        while (over.Find(SceneNames.PanelGameOver) is not { ActiveInHierarchy: true })
        {
            if (over.Engine.Time.FrameCount > 120 * FramesASecond) throw new InvalidOperationException("the game left alone never came to its game-over panel");
            over.Step();
        }
        return (frames / (double)FramesASecond, nextStage, ButtonCentre(over, SceneNames.NewGameButton));
    }

    private static HeadlessHost MainSceneHost()
    {
        var host = new HeadlessHost(engine => GameScenes.Register(engine, GameServices.Offline()), frameTime: 1f / FramesASecond);
        host.Platform.ScreenWidth = Width;
        host.Platform.ScreenHeight = Height;
        host.Prefs.SetString(PrefKeys.PlayerName, PlayerName);
        host.Prefs.SetFloat(PrefKeys.BestScore, BestScore);
        host.Load(GameScenes.Main);
        return host;
    }

    private static Vector2 ButtonCentre(HeadlessHost host, string name)
    {
        var button = host.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name} in the main scene");
        var r = host.Engine.UI.ScreenRect(button);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private static RecordedFrame Capture(GameEngine engine)
    {
        var calls = new List<DrawCall>();
        var camera = FindCamera(engine);
        if (camera is not null) World(engine, camera, calls);
        Ui(engine, calls);
        // Without a camera the background is opaque black and only the UI is recorded.
        return new RecordedFrame(camera is null ? 0x000000FF : Rgba(camera.BackgroundColor with { A = 1 }), calls);
    }

    private static void World(GameEngine engine, Camera camera, List<DrawCall> calls)
    {
        // Pixels per world unit: the orthographic size is half the visible height, so a size of 5
        // gives 720 / 10 = 72. The floor of 0.01 prevents a division by zero.
        var perUnit = Height / (2f * MathF.Max(0.01f, camera.OrthographicSize));
        var centre = camera.Transform.Position;
        // World Y grows upwards and screen Y downwards, hence the minus: at 72 pixels a unit, a
        // point one unit above the camera lands at 360 - 72 = 288.
        Vector2 ToScreen(Vector2 world) => new(Width / 2f + (world.X - centre.X) * perUnit, Height / 2f - (world.Y - centre.Y) * perUnit);
        var items = new List<(int Order, int Sequence, DrawCall Call)>();
        foreach (var obj in engine.ActiveScene!.AllObjects().Concat(engine.PersistentScene.AllObjects()))
        {
            // Objects under a canvas are left to Ui; taking them here as well could record them
            // twice.
            if (!obj.ActiveInHierarchy || obj.IsDestroyed || UnderCanvas(obj)) continue;
            var screen = ToScreen(obj.Transform.Position);
            var scale = obj.Transform.LossyScale;
            if (obj.GetComponent<SpriteRenderer>() is { } sprite)
            {
                var w = MathF.Abs(sprite.Size.X * scale.X) * perUnit;
                var h = MathF.Abs(sprite.Size.Y * scale.Y) * perUnit;
                if (w < 0.1f || h < 0.1f || sprite.Color.A <= 0) continue;
                // Radians become degrees, negated because flipping Y also reverses the sense of
                // rotation.
                var degrees = -obj.Transform.Rotation * (180f / MathF.PI);
                var kind = sprite.Sprite is not null ? DrawKind.Picture : sprite.Shape == Shape.Circle ? DrawKind.Circle : DrawKind.Rectangle;
                // The call holds the box's top left corner, so half the size is taken off the
                // centre. A rounded box of 40 by 80 pixels gets a corner radius of 10.
                items.Add((sprite.SortingOrder, items.Count, new DrawCall(kind, screen.X - w / 2, screen.Y - h / 2, w, h, Rgba(sprite.Color),
                    Sprite: sprite.Sprite, Rotation: degrees, Radius: sprite.Shape == Shape.RoundedBox ? MathF.Min(w, h) / 4 : 0)));
            }
            if (obj.GetComponent<ParticleBurst>() is { Particles.Count: > 0 } burst)
            {
                // Dots live in world space from their birth, whatever their object does afterwards.
                var radius = MathF.Max(1f, burst.Size * perUnit / 2);
                foreach (var p in burst.Particles)
                {
                    var alpha = burst.Color.A * p.Fade;
                    if (alpha <= 0) continue;
                    var dot = ToScreen(p.Position);
                    items.Add((burst.SortingOrder, items.Count, new DrawCall(DrawKind.Circle, dot.X - radius, dot.Y - radius, 2 * radius, 2 * radius,
                        Rgba(burst.Color with { A = alpha }))));
                }
            }
            if (obj.GetComponent<WorldLabel>() is { Text.Length: > 0 } label)
            {
                // A text call carries its font size in Radius, and its empty box makes the drawing
                // side centre the text on this point. Outline is only a switch for the shadow
                // here, not a line width.
                var size = label.FontSize * MathF.Abs(scale.Y) * perUnit;
                items.Add((label.SortingOrder, items.Count, new DrawCall(DrawKind.Text, screen.X, screen.Y, 0, 0, Rgba(label.Color),
                    Radius: size, Outline: 1, Text: label.Text)));
            }
        }
        // The sequence number settles ties, so items of equal order keep the order in which the
        // walk met them.
        calls.AddRange(items.OrderBy(i => i.Order).ThenBy(i => i.Sequence).Select(i => i.Call));
    }

    private static void Ui(GameEngine engine, List<DrawCall> calls)
    {
        foreach (var element in engine.UI.ActiveElements())
        {
            var r = engine.UI.ScreenRect(element);
            if (r.Width <= 0 || r.Height <= 0) continue;
            var canvas = element.FindCanvas(out _);
            // Turns the widgets' own radii, font sizes and line widths into screen pixels.
            var scale = canvas is null ? 1f : engine.UI.Scale(canvas);
            switch (element)
            {
                case UiImage image when image.Color.A > 0 && image.FillAmount > 0:
                    // A partly filled image is cut from the right: 0.25 of a 200 pixel width draws
                    // 50. A picture is squeezed into that width, not cropped, as the call has no
                    // source rectangle.
                    var fill = Math.Clamp(image.FillAmount, 0f, 1f);
                    calls.Add(new DrawCall(image.Sprite is null ? DrawKind.Rectangle : DrawKind.Picture, r.X, r.Y, r.Width * fill, r.Height,
                        Rgba(image.Color), Sprite: image.Sprite, Radius: image.CornerRadius * scale));
                    // The outline keeps the full width, whatever the fill.
                    if (image.Outline is { } outline)
                        calls.Add(new DrawCall(DrawKind.Rectangle, r.X, r.Y, r.Width, r.Height, Rgba(outline), Radius: image.CornerRadius * scale,
                            Outline: MathF.Max(1f, 2f * scale)));
                    break;
                case Label label when label.Text.Length > 0:
                    calls.Add(new DrawCall(DrawKind.Text, r.X, r.Y, r.Width, r.Height, Rgba(label.Color), Radius: label.FontSize * scale,
                        Outline: label.Shadow ? 1 : 0, Text: label.Text));
                    break;
                case Button button when button.Color.A > 0:
                    var radius = button.CornerRadius * scale;
                    var pad = MathF.Max(1f, 3f * scale);
                    // Later calls cover earlier ones, so the shadow, set 4 scaled units lower,
                    // must come before the body.
                    calls.Add(new DrawCall(DrawKind.Rectangle, r.X, r.Y + 4 * scale, r.Width, r.Height, 0x00000046, Radius: radius));
                    calls.Add(new DrawCall(DrawKind.Rectangle, r.X, r.Y, r.Width, r.Height, Rgba(button.Color), Radius: radius));
                    calls.Add(new DrawCall(DrawKind.Rectangle, r.X + pad, r.Y + pad, r.Width - 2 * pad, r.Height * 0.46f - pad, 0xFFFFFF30,
                        Radius: MathF.Max(0, radius - pad)));
                    calls.Add(new DrawCall(DrawKind.Rectangle, r.X, r.Y, r.Width, r.Height, Rgba(button.Color) & 0x7F7F7FFF, Radius: radius,
                        Outline: MathF.Max(1f, 2f * scale)));
                    if (button.Icon is { } icon)
                        calls.Add(new DrawCall(DrawKind.Picture, r.X + r.Width * 0.16f, r.Y + r.Height * 0.16f, r.Height * 0.68f, r.Height * 0.68f,
                            0xFFFFFFFF, Sprite: icon));
                    break;
                case Slider slider:
                    // Half the height as radius gives a bar wider than it is tall fully round
                    // ends.
                    calls.Add(new DrawCall(DrawKind.Rectangle, r.X, r.Y, r.Width, r.Height, Rgba(slider.Background), Radius: r.Height / 2));
                    break;
            }
        }
    }

    private static bool UnderCanvas(SceneObject obj)
    {
        // The walk starts at the object itself, so one that carries the canvas counts too.
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    /// <summary>
    /// The active scene is searched before the persistent one, so its camera wins when both have
    /// one.
    /// </summary>
    private static Camera? FindCamera(GameEngine engine) =>
        engine.ActiveScene!.AllObjects().Concat(engine.PersistentScene.AllObjects())
            .Where(o => o.ActiveInHierarchy && !o.IsDestroyed)
            .Select(o => o.GetComponent<Camera>())
            .FirstOrDefault(c => c is not null);

    /// <summary>
    /// Packed with red in the top byte and alpha in the lowest, the order in which the drawing side
    /// unpacks it.
    /// </summary>
    private static uint Rgba(EngineColor c) =>
        (uint)(Byte(c.R) << 24 | Byte(c.G) << 16 | Byte(c.B) << 8 | Byte(c.A));

    /// <summary>
    /// Clamping keeps a channel outside 0 to 1 from spilling into its neighbours' bits when
    /// shifted: 1.2 gives 306, held to 255.
    /// </summary>
    private static int Byte(float v) => (int)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
