using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.LeaderboardClient;
using Brinzo.Scenes;
using GameTimer = Brinzo.Game.Timer;

namespace Brinzo.Testing.Game;

/// <summary>Steps for a host that presses the game's panels as a player would.</summary>
public static class PressGuardSteps
{
    /// <summary>Steps frames until every panel shown takes presses again: a player reads a panel before pressing.</summary>
    public static void StepPastPressGuards(this HeadlessHost host)
    {
        for (var i = 0; i < 10_000 && host.Engine.UI.ActiveElements().Any(e => e.Object.GetComponent<PressGuard>() is { Holding: true }); i++)
            host.Step();
    }
}

/// <summary>An HTTP client that records what it is asked and leaves every request pending.</summary>
public sealed class RecordingHttp : IHttpGet
{
    public List<string> Urls { get; } = new();

    public HttpRequest Get(string url)
    {
        Urls.Add(url);
        return new HttpRequest();
    }
}

/// <summary>
/// The real game in the headless host: the splash and the main scene as the window builds them, with an
/// in-memory store and a leaderboard that cannot be reached. <c>adjust</c> changes the main scene for one test
/// (parks, adds or replaces objects) after it is built and before anything in it wakes, at every load.
/// <c>engineMade</c> hears of the host's engine before any scene is built (a stand-in that answers on it is told it there).
/// <c>adNetwork</c> makes the ad network for the host's engine (the recording one when none); one that shows the game's
/// own ads is handed them, and one that can hold frames holds them, unless the factory gave the engine a hold of its own.
/// </summary>
public sealed class SceneGame : IDisposable
{
    /// <summary>Host frames for throwing: 1 ms, so a shot lands on the millisecond it is meant for.</summary>
    public const float ThrowFrame = 0.001f;

    /// <summary>Settings whose leaderboard requests never leave the test's own HTTP stand-in.</summary>
    public static Settings OfflineSettings => new()
    {
        LeaderboardUrl = "http://board.test/lb/",
        LeaderboardPublicCode = "0123456789abcdef01234567",
        LeaderboardPrivateCode = "Wr1te-Code_0123456789abcdefghijklmnopqrstuvw",
    };

    /// <summary>Inside the hoop trigger, clear of the rim ends and the net cords.</summary>
    public static readonly Vector2 HoopAt = new((Court.RimFrontX + Court.RimBackX) / 2f, Court.TriggerTop - Court.TriggerHeight / 2f);

    /// <summary>A ball centre here rests on the floor, in the middle of the court.</summary>
    public static readonly Vector2 FloorAt = new(0, Court.FloorY + 0.2f);

    /// <summary>A ball centre here presses on the backboard's face, above the rim.</summary>
    public static readonly Vector2 BoardAt = new(Court.BoardFaceX - BallSkins.Radius + 0.05f, Court.BoardTop - 0.6f);

    /// <summary>Inside the out-of-play box under the floor.</summary>
    public static readonly Vector2 OutAt = new(0, Court.OutBottomY);

    /// <summary>Window shapes a player may have: 16:9 small and large, squarer ones down to 5:4, and a wide one.</summary>
    public static readonly (int Width, int Height)[] WindowShapes =
        [(1280, 720), (1920, 1080), (1000, 700), (1024, 768), (1280, 1024), (2560, 1080), (800, 800)];

    // Far right of the court, past the floor and every box: a parked ball falls there and meets nothing.
    private static readonly Vector2 ParkAt = new(100, 0);

    private readonly Action<Scene>? _adjust;
    private int _parked;

    public SceneGame(string? playerName = "Tester", int power = 0, bool startAtSplash = false, float frameTime = 1f / 60f,
        int seed = 1234, IPreferenceStore? prefs = null, IHttpGet? http = null, Settings? settings = null,
        Func<DateTime>? now = null, Action<Scene>? adjust = null, Func<GameEngine, IAdNetwork>? adNetwork = null,
        ScriptedRemoteSettings? remote = null, Func<uint>? runSeeds = null, IRunPlayer? runPlayer = null,
        IRunProofStore? proofStore = null, IPendingScoreStore? pendingStore = null, Action<GameEngine>? engineMade = null)
    {
        Remote = remote ?? new ScriptedRemoteSettings();
        prefs ??= new MemoryPreferenceStore();
        if (playerName is not null) prefs.SetString(PrefKeys.PlayerName, playerName);
        if (power != 0) prefs.SetInt(PrefKeys.Power, power);
        Http = http ?? new OfflineHttp();
        _adjust = adjust;
        Host = new HeadlessHost(engine =>
        {
            engineMade?.Invoke(engine);
            IAdNetwork ads = adNetwork?.Invoke(engine) ?? Ads;
            if (ads is IFrameHold hold) engine.FrameHold ??= hold;
            var services = new GameServices
            {
                Http = Http, HttpPost = Http as IHttpPost, ProofStore = proofStore ?? new MemoryRunProofStore(),
                PendingScores = pendingStore ?? new MemoryPendingScoreStore(),
                Ads = ads, HouseAds = ads as IHouseAds, Settings = settings ?? OfflineSettings, RemoteSettings = Remote, Links = Links, ShareSheet = ShareSheet,
                PlayerSettings = PlayerSettings, WindowFocus = WindowFocus, RunPlayer = runPlayer,
            };
            GameScenes.Register(engine, services);
            if (adjust is not null) engine.Scenes.Register(GameScenes.Main, Build(services));
        }, frameTime: frameTime, prefs: prefs, randomSeed: seed, now: now, runSeeds: runSeeds);
        Host.Load(startAtSplash ? GameScenes.Splash : GameScenes.Main);
        Host.Step();
    }

    /// <summary>The game in a window of <paramref name="width"/> by <paramref name="height"/>, laid out for it.</summary>
    public static SceneGame InWindow(int width, int height)
    {
        var g = new SceneGame();
        g.Host.Platform.ScreenWidth = width;
        g.Host.Platform.ScreenHeight = height;
        g.Host.Step();
        return g;
    }

    public IHttpGet Http { get; }

    /// <summary>The ad network the scene's ad controllers talk to; the test answers for it.</summary>
    public RecordingAds Ads { get; } = new();

    public ScriptedRemoteSettings Remote { get; }

    public RecordingLinks Links { get; } = new();

    public RecordingShareSheet ShareSheet { get; } = new();

    /// <summary>The sound and screen settings the host keeps; the test reads and changes them.</summary>
    public MemoryPlayerSettings PlayerSettings { get; } = new();

    /// <summary>The window's focus, lost when the test says so.</summary>
    public WindowFocusSignal WindowFocus { get; } = new();

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public IPreferenceStore Prefs => Host.Prefs;

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("no GameManager");

    public GameTimer Timer => GameTimer.Instance ?? throw new InvalidOperationException("no Timer");

    public MainManager Carry => MainManager.Instance ?? throw new InvalidOperationException("no MainManager");

    public Vector2 CourtPoint => MainScene.CourtPointFor(Host.Platform.ScreenWidth, Host.Platform.ScreenHeight);

    public IReadOnlyList<(string Clip, float Volume)> Played => Host.Audio.Played;

    /// <summary>Every GET the game asked for.</summary>
    public IReadOnlyList<string> Urls => Http switch
    {
        OfflineHttp offline => offline.Urls,
        RecordingHttp recording => recording.Urls,
        _ => throw new InvalidOperationException("this HTTP client records nothing"),
    };

    /// <summary>The score submissions asked for, as "name/score".</summary>
    public IEnumerable<string> Uploads => Urls
        .Where(u => u.Contains("/add/", StringComparison.Ordinal))
        .Select(u => u[(u.IndexOf("/add/", StringComparison.Ordinal) + 5)..]);

    public SceneObject Find(string name) => Host.Find(name) ?? throw new InvalidOperationException($"no object named '{name}'");

    public T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public bool Shown(string name) => Find(name).ActiveInHierarchy;

    public string Text(string name) => Host.LabelText(name);

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>A tap on the court, taken in the next frame.</summary>
    public void TapCourt()
    {
        Host.Tap(CourtPoint);
        Host.Step();
    }

    /// <summary>The two taps of a throw, one frame each: the launch, then the shot.</summary>
    public void LaunchAndShoot()
    {
        TapCourt();
        TapCourt();
    }

    /// <summary>
    /// A tap on the named widget, taken in the next frame; on a panel only just shown, once the panel takes presses
    /// (a player reads it first).
    /// </summary>
    public void Press(string name)
    {
        StepPastPressGuard(name);
        Host.TapOn(name);
        Host.Step();
    }

    /// <summary>Steps frames until every panel shown takes presses again, as a player who reads a panel before pressing.</summary>
    public void StepPastPressGuards() => Host.StepPastPressGuards();

    /// <summary>Steps frames until the panel under the named widget takes presses again.</summary>
    public void StepPastPressGuard(string name)
    {
        Button? button = null;
        for (var o = Host.Find(name); o is not null && button is null; o = o.Parent) button = o.GetComponent<Button>();
        for (var i = 0; button is not null && PressGuard.Holds(button) && i < 10_000; i++) Host.Step();
    }

    public void PressBack()
    {
        Host.PressAction(InputAction.Back);
        Host.Step();
    }

    /// <summary>Loads the main scene again, as the game's own restarts do, and lets it set up.</summary>
    public void Reload()
    {
        Engine.Scenes.LoadScene(GameScenes.Main);
        Host.Step();
    }

    /// <summary>Sets the carried stage and score and loads the main scene afresh.</summary>
    public void Reload(int stage, float score = 0)
    {
        Carry.stageno = stage;
        Carry.lastlevelscore = score;
        Reload();
    }

    /// <summary>A fresh main scene whose stage-1 pool is the given skin's, pointed there before the game sets up.</summary>
    public void LoadThrowingSkin(int stage)
    {
        Engine.LoadSceneNow(GameScenes.Main);
        Game.PoolManager = Find(BallSkins.PoolName(stage));
        Host.Step();
    }

    /// <summary>A ball of pool <paramref name="pool"/>, shown, with a tag, parked away from everything.</summary>
    public SceneObject TakeBall(int pool = 1, string tag = "ball")
    {
        var ball = Game.Pool(pool)!.Getball()!;
        ball.Tag = tag;
        Park(ball);
        return ball;
    }

    /// <summary>Puts <paramref name="ball"/> at rest on <paramref name="place"/> and runs the frames that report the contact.</summary>
    public void Touch(SceneObject ball, Vector2 place)
    {
        MoveTo(ball, place);
        Host.Step(2);
    }

    /// <summary>A basket: the ball enters the hoop trigger, then leaves it.</summary>
    public void Basket(SceneObject ball)
    {
        Touch(ball, HoopAt);
        Park(ball);
    }

    /// <summary>The ball lands on the floor, then leaves it.</summary>
    public void Floor(SceneObject ball)
    {
        Touch(ball, FloorAt);
        Park(ball);
    }

    /// <summary>Moves the ball out of every contact, each ball to a spot of its own.</summary>
    public void Park(SceneObject ball)
    {
        MoveTo(ball, ParkAt + new Vector2(3 * _parked++, 0));
        Host.Step();
    }

    /// <summary>Scores <paramref name="count"/> baskets with fresh balls of one pool.</summary>
    public void Baskets(int count, int pool = 1)
    {
        for (var i = 0; i < count; i++)
        {
            var ball = TakeBall(pool);
            Basket(ball);
            ball.SetActive(false);
        }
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

    public void Dispose() => Engine.Shutdown();

    // ---- Adjustments for one test, run on the built main scene before it wakes.

    /// <summary>Every ball template without gravity, so a ball stays where a test puts it.</summary>
    public static void WithoutGravity(Scene scene)
    {
        foreach (var template in Templates(scene)) template.GetComponent<Rigidbody2D>()!.GravityScale = 0;
    }

    /// <summary>The game controller of a built main scene, for adjustments of its fields.</summary>
    public static GameManager ControllerOf(Scene scene) =>
        scene.Find(SceneNames.GameManager)?.GetComponent<GameManager>() ?? throw new InvalidOperationException("no GameManager");

    /// <summary>The ten pools of a built main scene, in stage order.</summary>
    public static IEnumerable<PoolingManager> PoolsOf(Scene scene) =>
        BallSkins.All.Select(s => scene.Find(BallSkins.PoolName(s.Stage))?.GetComponent<PoolingManager>()
            ?? throw new InvalidOperationException($"no pool for stage {s.Stage}"));

    private static IEnumerable<SceneObject> Templates(Scene scene) => PoolsOf(scene).Select(p => p.ballTemplate!);

    private Action<Scene> Build(GameServices services) => scene =>
    {
        MainScene.Build(scene, services);
        _adjust!(scene);
    };

    private static void MoveTo(SceneObject ball, Vector2 place)
    {
        var body = ball.GetComponent<Rigidbody2D>();
        if (body is not null)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
        }
        ball.Transform.Position = place;
    }
}
