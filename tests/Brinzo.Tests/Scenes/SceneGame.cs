using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Scenes;
using GameTimer = Brinzo.Game.Timer;

using Brinzo.Tests.Ads;

namespace Brinzo.Tests.Scenes;

/// <summary>A leaderboard that is never reachable: every request fails at once.</summary>
internal sealed class FailingHttp : IHttpGet
{
    public List<string> Urls { get; } = new();

    public HttpRequest Get(string url)
    {
        Urls.Add(url);
        var request = new HttpRequest();
        request.Complete("", "HTTP/1.1 503 Service Unavailable");
        return request;
    }
}

/// <summary>
/// The real game in the headless host: the splash and the main scene as the window builds them, with an
/// in-memory store and a leaderboard that cannot be reached.
/// </summary>
internal sealed class SceneGame
{
    /// <summary>Host frames for throwing: 1 ms, so a shot lands on the millisecond it is meant for.</summary>
    public const float ThrowFrame = 0.001f;

    public SceneGame(string? playerName = "Tester", int power = 0, bool startAtSplash = false, float frameTime = 1f / 60f, int seed = 1234)
    {
        var prefs = new MemoryPreferenceStore();
        if (playerName is not null) prefs.SetString(PrefKeys.PlayerName, playerName);
        if (power != 0) prefs.SetInt(PrefKeys.Power, power);
        Host = new HeadlessHost(e => GameScenes.Register(e, new GameServices { Http = Http, Ads = Ads, Settings = new Settings() }),
            frameTime: frameTime, prefs: prefs, randomSeed: seed);
        Host.Load(startAtSplash ? GameScenes.Splash : GameScenes.Main);
        Host.Step();
    }

    public FailingHttp Http { get; } = new();

    /// <summary>The ad network the scene's ad controllers talk to; the test answers for it.</summary>
    public RecordingAds Ads { get; } = new();

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public IPreferenceStore Prefs => Host.Prefs;

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("no GameManager");

    public GameTimer Timer => GameTimer.Instance ?? throw new InvalidOperationException("no Timer");

    public MainManager Carry => MainManager.Instance ?? throw new InvalidOperationException("no MainManager");

    public Vector2 CourtPoint => MainScene.CourtPointFor(Host.Platform.ScreenWidth, Host.Platform.ScreenHeight);

    public SceneObject Find(string name) => Host.Find(name) ?? throw new InvalidOperationException($"no object named '{name}'");

    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    public string Text(string name) => Host.LabelText(name);

    /// <summary>A tap on the court, taken in the next frame.</summary>
    public void TapCourt()
    {
        Host.Tap(CourtPoint);
        Host.Step();
    }

    /// <summary>A tap on the named widget, taken in the next frame.</summary>
    public void Press(string name)
    {
        Host.TapOn(name);
        Host.Step();
    }

    /// <summary>Loads the main scene again, as the game's own restarts do, and lets it set up.</summary>
    public void Reload()
    {
        Engine.Scenes.LoadScene(GameScenes.Main);
        Host.Step();
    }

    /// <summary>A fresh main scene whose stage-1 pool is the given skin's, pointed there before the game sets up.</summary>
    public void LoadThrowingSkin(int stage)
    {
        Engine.LoadSceneNow(GameScenes.Main);
        Game.PoolManager = Find(BallSkins.PoolName(stage));
        Host.Step();
    }

    public enum Outcome { Scored, Missed }

    /// <summary>
    /// A real throw: the launching tap, the shot <paramref name="delayMs"/> ms later, then the flight until the ball
    /// scores, touches the floor or leaves play. Taps go in at the same point of the physics step every time.
    /// </summary>
    public (Outcome Outcome, SceneObject Ball) Throw(int delayMs)
    {
        var frame = Host.FrameTime;
        Host.FrameTime = ThrowFrame;
        for (var i = 0; i < 12 && Engine.Interpolation >= 0.1f; i++) Host.Step();
        var baskets = Game.LevelScore;
        TapCourt();
        var ball = Game.ActiveBall ?? throw new InvalidOperationException("the launch took no ball");
        Host.Step(delayMs - 1);
        TapCourt();
        Host.FrameTime = 0.01f;
        var outcome = Outcome.Missed;
        for (var i = 0; i < 800; i++)
        {
            Host.Step();
            if (Game.LevelScore > baskets) { outcome = Outcome.Scored; break; }
            if (!ball.ActiveInHierarchy || ball.Tag == "balltouched") break;
        }
        Host.FrameTime = frame;
        return (outcome, ball);
    }
}
