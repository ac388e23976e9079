using Brinzo;
using Brinzo.Desktop.Ads;
using Brinzo.Desktop.Audio;
using Brinzo.Desktop.Cli;
using Brinzo.Desktop.Demo;
using Brinzo.Desktop.Input;
using Brinzo.Desktop.Logging;
using Brinzo.Desktop.Net;
using Brinzo.Desktop.Rendering;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Window;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Scenes;
using Raylib_cs;

var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
if (parsed.Options is not { } options) return parsed.ExitCode;

// Files: the log, the saved values, the window's settings, the build's settings.
var folders = options.DataDir is { } dataDir ? UserFolders.Under(dataDir) : UserFolders.ForUser();
using var desktopLog = DesktopLog.Open(folders.State);
var log = desktopLog.Log;
var assets = AssetPaths.Find();
var prefs = new FilePreferenceStore(folders.Config, log);
var desktop = DesktopSettings.Load(folders.Config, log);
var settings = SettingsFile.Load(SettingsFile.Candidates(folders.Config), log);

// With no leaderboard named in the settings, the game runs its own on 127.0.0.1; it starts while the window opens.
var startingLeaderboard = settings.NamesLeaderboard ? Task.FromResult<LocalLeaderboard?>(null) : LocalLeaderboard.StartAsync(folders, log);

// The window, and what plugs it into the engine.
var platform = new RaylibPlatform(log);
GameWindow window;
try { window = GameWindow.Open(options, platform.VSyncCount > 0, assets, log); }
catch (InvalidOperationException e) { log.Error(e.Message); return 1; }
using var windowLifetime = window;
platform.Apply();
using var leaderboard = startingLeaderboard.GetAwaiter().GetResult(); // waited for here: raylib wants this thread
if (leaderboard?.Settings is { } local)
    settings = settings with { LeaderboardUrl = local.LeaderboardUrl, LeaderboardPublicCode = local.LeaderboardPublicCode, LeaderboardPrivateCode = local.LeaderboardPrivateCode };
using var audio = new RaylibAudio(log) { Muted = options.Muted || desktop.Muted };
using var renderer = new RaylibRenderer(assets, log, options.Screenshot is { } shot ? new Screenshot(shot, options.ScreenshotAfter) : null);
using var rawButtons = XRawButtons.TryOpen();
var input = new RaylibInput(rawButtons);
var engine = new GameEngine(new EngineOptions
{
    Input = input, Audio = audio, Prefs = prefs, Platform = platform, Renderer = renderer,
    LogSinks = desktopLog.Sinks, AssetRoot = assets,
});
using var http = new HttpGet(engine.Post);

// Our ad network: it answers on the engine's main thread and holds the game's frames while a full-screen ad is open.
var adSettings = AdSettingsCheck.Checked(settings, log);
var adClock = System.Diagnostics.Stopwatch.StartNew();
var ads = new HouseAdNetwork(adSettings, engine.Post, () => adClock.Elapsed.TotalSeconds,
    adSettings.Seed is { } adSeed ? new Random(adSeed) : new Random());
engine.FrameHold = ads;

GameScenes.Register(engine, new GameServices
{
    Http = http, Ads = ads, Settings = settings, PendingScores = new PendingScoreFile(folders.Config, log),
});
DemoScene.Register(engine);
engine.LoadSceneNow(options.Demo ? DemoScene.Name : GameScenes.Splash);

using var signals = new QuitSignals();
while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested && !signals.Raised && renderer.Screenshot?.Taken != true)
{
    input.ReadKeys();
    if (input.Pressed(KeyboardKey.F11)) window.ToggleFullscreen();
    if (input.Pressed(KeyboardKey.M) && engine.UI.Focused is null)
    {
        desktop.Muted = audio.Muted = !audio.Muted;
        desktop.Save();
    }
    engine.RunFrame(Raylib.GetFrameTime()); // input, physics, updates, tasks; the renderer draws the frame
}

engine.Shutdown(); // every behaviour hears OnApplicationQuit
return renderer.Screenshot is { Written: false } ? 1 : 0;
