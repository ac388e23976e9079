using Brinzo;
using Brinzo.Desktop.Ads;
using Brinzo.Desktop.Audio;
using Brinzo.Desktop.Cli;
using Brinzo.Desktop.Input;
using Brinzo.Desktop.Logging;
using Brinzo.Desktop.Net;
using Brinzo.Desktop.RemoteSettings;
using Brinzo.Desktop.Rendering;
using Brinzo.Desktop.Social;
using Brinzo.Desktop.Storage;
using Brinzo.Desktop.Window;
using Brinzo.Engine;
using Brinzo.Host;
using Brinzo.Runs;
using Brinzo.Scenes;
using Raylib_cs;

#pragma warning disable RS0030 // the program's command line owns the console
var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
#pragma warning restore RS0030
if (parsed.Options is not { } options) return parsed.ExitCode;
#pragma warning disable RS0030 // so does a replay's: it opens no window and answers on the command line
if (options.Replay is { } replay) return ReplayCommand.Run(replay, AssetPaths.Find(), Console.Out, Console.Error);
#pragma warning restore RS0030

// Files: the log, the saved values, the window's settings, the build's settings.
var folders = options.DataDir is { } dataDir ? UserFolders.Under(dataDir) : UserFolders.ForUser();
using var desktopLog = DesktopLog.Open(folders.State);
var log = desktopLog.Log;
var assets = AssetPaths.Find();
var prefs = new FilePreferenceStore(folders.Config, log);
var desktop = DesktopSettings.Load(folders.Config, log);
var settings = SettingsFile.Load(SettingsFile.Candidates(folders.Config), log);

// With no leaderboard or no remote settings service named in the settings, the game runs its own service (both
// under one address on 127.0.0.1). Its address is fixed now; the game's own requests are answered in the game, and
// its web server starts only for the board's page, off this thread.
var needsLocalService = !settings.NamesLeaderboard || settings.RemoteSettingsUrl.Length == 0;
using var leaderboard = needsLocalService ? LocalLeaderboard.Prepare(folders, log) : null;
var leaderboardNamed = settings.NamesLeaderboard;
var remoteSettingsNamed = settings.RemoteSettingsUrl.Length > 0;
if (leaderboard?.Settings is { } local)
{
    if (!leaderboardNamed)
        settings = settings with { LeaderboardUrl = local.LeaderboardUrl, LeaderboardPublicCode = local.LeaderboardPublicCode, LeaderboardPrivateCode = local.LeaderboardPrivateCode };
    if (!remoteSettingsNamed) settings = settings with { RemoteSettingsUrl = local.RemoteSettingsUrl };
}

// The window, and what plugs it into the engine.
var platform = new RaylibPlatform { Cap = desktop.FrameCap, WaitsItself = FrameWait.Available };
GameWindow window;
try { window = GameWindow.Open(options, platform.VSyncCount > 0, assets, log); }
catch (InvalidOperationException e) { log.Error(e.Message); return 1; }
using var windowLifetime = window;
platform.Apply();
using var audio = new RaylibAudio(log) { Muted = options.Muted || desktop.Muted };
using var renderer = new RaylibRenderer(assets, log, options.Screenshot is { } shot ? new Screenshot(shot, options.ScreenshotAfter) : null);
platform.Font = renderer.Font; // the game measures text with the font it is drawn in
using var rawButtons = XRawButtons.TryOpen();
var input = new RaylibInput(rawButtons);
var gameInput = new BannerClicks(input);
var engine = new GameEngine(new EngineOptions
{
    Input = gameInput, Audio = audio, Prefs = prefs, Platform = platform, Renderer = renderer,
    LogSinks = desktopLog.Sinks, AssetRoot = assets,
});
// The score board's and the upload's requests open the local board, and wait for it, when it is not open.
var ownBoard = leaderboard is not null && !leaderboardNamed;
using var http = new HttpGet(engine.Post, ready: ownBoard ? () => leaderboard!.Open() : null,
    handler: ownBoard ? leaderboard!.LeaderboardInGame(HttpGet.Network()) : null);
using var remoteSettings = new RemoteSettingsClient(
    settings.RemoteSettingsUrl.Length > 0 ? new Uri(settings.RemoteSettingsUrl) : null,
    remoteSettingsNamed ? settings.RemoteSettingsUrl : RemoteSettingsClient.LocalServiceKey,
    new SignInFile(Path.Combine(folders.Config, SignInFile.FileName), log),
    new SettingsCache(Path.Combine(folders.Cache, SettingsCache.FileName), log),
    engine.Post, log, handler: leaderboard is not null && !remoteSettingsNamed ? leaderboard.RemoteSettingsInGame() : null);
var links = new DesktopUrlOpener(log, engine.Post, clipboard: Raylib.SetClipboardText);
IUrlOpener gameLinks = ownBoard ? new LocalServiceLinks(links, leaderboard!, engine.Post, log) : links;
if (ownBoard && options.ServeBoard) _ = leaderboard!.Start();

// Our ad network: it answers on the engine's main thread and holds the game's frames while a full-screen ad is open.
var adSettings = AdSettingsCheck.Checked(settings, log);
var adClock = System.Diagnostics.Stopwatch.StartNew();
var ads = new HouseAdNetwork(adSettings, engine.Post, () => adClock.Elapsed.TotalSeconds,
    adSettings.Seed is { } adSeed ? new Random(adSeed) : new Random()) { Log = log };
var adOverlay = new AdOverlay(ads, input);
gameInput.Overlay = adOverlay;
renderer.DrawOver = adOverlay.Draw;

// Runs watched from the score board hold the game's frames, as a full-screen ad does, and are drawn in its place.
using var playback = new WindowPlayback(() => new PlaybackParts
{
    Input = input, Window = platform, Audio = audio, AssetRoot = assets, LogSinks = [new WindowPlayback.ReplayLog(desktopLog.Sinks)],
}, adOverlay, log);
engine.FrameHold = playback;
renderer.Instead = () => playback.Showing;

var playerSettings = new DesktopPlayerSettings(desktop, audio, window);
if (desktop.FullScreen && !window.IsFullscreen) window.ToggleFullscreen();
var windowFocus = new WindowFocusSignal();
var focusWatch = new FocusWatch();
var services = new GameServices
{
    PlayerSettings = playerSettings, WindowFocus = windowFocus,
    Http = http, HttpPost = http, Ads = ads, HouseAds = ads, Settings = settings, PendingScores = new PendingScoreFile(folders.Config, log),
    ProofStore = new RunProofFile(folders.Config, log),
    RemoteSettings = remoteSettings, Links = gameLinks, ShareSheet = new DesktopShareSheet(engine, new WindowShareTargets(links, log)),
    RunPlayer = playback,
};
GameScenes.Register(engine, services);
if (options.Record is { } record) new RunRecordingFile(record, log, Brinzo.Runs.RunScore.Shown, () => services.RunTicket).Keep(engine.Runs);
engine.LoadSceneNow(GameScenes.Splash);
renderer.LoadAhead(MainScene.OpeningPictures); // while the splash stands still

using var signals = new QuitSignals();
var session = new SessionLog(log);
var memory = new MemoryUpkeep();
#pragma warning disable RS0030 // the frame count is the command line's own output
var frameCount = options.FrameCount ? new FrameCountLine(Console.Out, Raylib.GetTime) : null;
#pragma warning restore RS0030
using var frameTimes = options.FrameTimes is { } frameTimesPath ? FrameTimesFile.Create(frameTimesPath) : null;
if (frameTimes is not null) platform.PictureShown = frameTimes.PictureShown;
// Frames are timed here, not by raylib, which times only the frames it draws: one that would show what the window
// already shows is not drawn (see RaylibRenderer).
var clock = new FrameClock(Raylib.GetTime);
renderer.StillFrame = () => platform.EndStillFrame(clock.FrameStart);
if (platform.WaitsItself) renderer.DrawnFrame = () => platform.EndDrawnFrame(clock.FrameStart);
while (!Raylib.WindowShouldClose() && !engine.Application.QuitRequested && !signals.Raised && renderer.Screenshot?.Taken != true)
{
    input.ReadKeys();
    if (focusWatch.Lost(Raylib.IsWindowFocused())) windowFocus.RaiseFocusLost();
    platform.Pace(); // the frame rate follows focus and minimising
    engine.Time.FrameGrainMilliseconds = FramePacing.FrameGrainMilliseconds(platform.FrameRate);
    engine.RunFrame(clock.Tick()); // input, physics, updates, tasks; the renderer draws the frame
    session.FrameShown(engine);
    audio.FrameShown(); // the sound device opens once the first frame is up
    memory.FrameShown(engine);
    frameCount?.FrameShown();
    frameTimes?.FrameShown(engine.ActiveScene);
}

engine.Shutdown(); // every behaviour hears OnApplicationQuit
session.End(renderer.Frames.Drawn);
return renderer.Screenshot is { Written: false } ? 1 : 0;
