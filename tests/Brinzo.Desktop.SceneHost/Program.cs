using System.Globalization;
using Brinzo.Desktop.Cli;
using Brinzo.Desktop.Logging;
using Brinzo.Desktop.Rendering;
using Brinzo.Desktop.SceneHost;
using Brinzo.Desktop.Window;
using Brinzo.Engine;
using Raylib_cs;

// Brinzo.Desktop.SceneHost SHOT.png SECONDS: opens the program's window on the demo scene, writes what it shows
// after that many seconds of the scene's time to SHOT.png, and quits (0 once the picture is written).
var console = new ConsoleLogSink();
var log = new Log(console);
if (args.Length != 2 || !double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var after))
{
    log.Error("usage: Brinzo.Desktop.SceneHost SHOT.png SECONDS");
    return 2;
}

var assets = AssetPaths.Find();
var platform = new RaylibPlatform();
GameWindow window;
try { window = GameWindow.Open(new DesktopOptions(), platform.VSyncCount > 0, assets, log); }
catch (InvalidOperationException e) { log.Error(e.Message); return 1; }
using var windowLifetime = window;
platform.Apply();
using var renderer = new RaylibRenderer(assets, log, new Screenshot(Path.GetFullPath(args[0]), after));
platform.Font = renderer.Font;
var engine = new GameEngine(new EngineOptions { Platform = platform, Renderer = renderer, LogSinks = [console], AssetRoot = assets });
DemoScene.Register(engine);
engine.LoadSceneNow(DemoScene.Name);

var clock = new FrameClock(Raylib.GetTime);
while (!Raylib.WindowShouldClose() && renderer.Screenshot?.Taken != true)
    engine.RunFrame(clock.Tick());
engine.Shutdown();
return renderer.Screenshot is { Written: true } ? 0 : 1;
