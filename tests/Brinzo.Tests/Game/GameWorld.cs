/*
 * Builds a headless game from code and gives tests short calls to drive it. The constructor
 * creates the host, stores the player name, loads a scene and runs one frame; Build makes the main
 * scene and links its objects to GameManager, the timer and the leaderboard client. Game, Timer
 * and Carry read static instances, so they follow the scene that is loaded now. The ball helpers
 * place balls through MoveTo, and contacts are reported by the frames stepped afterwards.
 * RecordingHttp gathers the requests of one world across its reloads.
 */
using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game;
using Brinzo.Host;
using Brinzo.Leaderboard;
using GameTimer = Brinzo.Game.Timer;

namespace Brinzo.Tests.Game;

/// <summary>What a test's small main scene holds.</summary>
internal sealed class WorldOptions
{
    /// <summary>The name stored before the first load; null stores none.</summary>
    public string? PlayerName { get; init; } = "Tester";

    public float GameTime { get; init; } = 10;

    /// <summary>
    /// Balls per pool, for each of the ten, so the default makes 150 in all.
    /// </summary>
    public int BallAmount { get; init; } = 15;

    /// <summary>0 keeps balls where a test puts them.</summary>
    public float GravityScale { get; init; }

    public float Speed { get; init; } = 1;

    /// <summary>The GameManager object's rotation in radians; it turns the launch direction.</summary>
    public float Rotation { get; init; }

    /// <summary>The templates of the ten pools, by their names (the point value follows "Ball").</summary>
    public string[] TemplateNames { get; init; } = Enumerable.Range(1, 10).Select(i => $"Ball{i}").ToArray();

    /// <summary>How many stage labels the gallery has.</summary>
    public int GalleryLabels { get; init; } = 10;

    /// <summary>More objects for one test, built into every load of the main scene.</summary>
    public Action<Scene>? Extra { get; init; }

    public Func<DateTime>? Now { get; init; }

    /// <summary>Start at the splash scene instead of the main scene.</summary>
    public bool StartAtSplash { get; init; }
}

/// <summary>
/// A headless game on a small hand-built main scene: the court parts, the ten pools, the HUD, the panels and
/// the services, wired as the game expects, with places and sizes chosen for tests.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public const string Main = "MainScene";
    public const string Splash = "Splash";

    /// <summary>A window point on the court, clear of every widget.</summary>
    public static readonly Vector2 CourtPoint = new(100, 650);

    /// <summary>
    /// The spots lie far enough apart that a ball of radius 0.3 touches one thing at a time: the
    /// hoop ends at x 5.5, the table begins at 9.85 and the thrash box at 19.
    /// </summary>
    public static readonly Vector2 HoopAt = new(5, 2);
    public static readonly Vector2 FloorAt = new(0, -9);
    public static readonly Vector2 TableAt = new(10, 2);
    public static readonly Vector2 ThrashAt = new(20, 0);
    public static readonly Vector2 ParkAt = new(0, 30);

    /// <summary>
    /// Colours given to the fills, labels and images at build time, so a test can tell whether the
    /// game has recoloured them.
    /// </summary>
    public static readonly Color FillColour = new(0.2f, 0.8f, 0.3f, 1);
    public static readonly Color LabelColour = new(1, 0.8f, 0.1f, 1);
    public static readonly Color ImageColour = new(0.1f, 0.1f, 0.1f, 1);

    private readonly WorldOptions _options;
    /// <summary>
    /// Counts the calls to Park and is not reset by Reload, so a parking spot is not handed out
    /// twice in one world.
    /// </summary>
    private int _parked;

    public GameWorld(WorldOptions? options = null, IPreferenceStore? prefs = null)
    {
        // Set before the host is created, because Register and Build belong to this instance and
        // Build reads the options. Http is already there, as property initialisers run before the
        // constructor body.
        _options = options ?? new WorldOptions();
        Host = new HeadlessHost(Register, prefs: prefs, now: _options.Now);
        // Written before the load so the scene finds the name at its start. It also overwrites a
        // name already in a store passed in; set PlayerName to null to keep that one.
        if (_options.PlayerName is { } name) Host.Prefs.SetString(PrefKeys.PlayerName, name);
        Host.Load(_options.StartAtSplash ? Splash : Main);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public IPreferenceStore Prefs => Host.Prefs;

    /// <summary>
    /// Looked up on each access because a reload builds a new GameManager: a reference kept from
    /// before it points to the old scene's one.
    /// </summary>
    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("no GameManager");

    public GameTimer Timer => GameTimer.Instance ?? throw new InvalidOperationException("no Timer");

    public MainManager Carry => MainManager.Instance ?? throw new InvalidOperationException("no MainManager");

    public IReadOnlyList<(string Clip, float Volume)> Played => Host.Audio.Played;

    /// <summary>Every GET the leaderboard client asked for; none is answered.</summary>
    public RecordingHttp Http { get; } = new();

    /// <summary>The score submissions asked for, as "name/score".</summary>
    public IEnumerable<string> Uploads => Http.Urls
        .Where(u => u.Contains("/add/", StringComparison.Ordinal))
        .Select(u => u[(u.IndexOf("/add/", StringComparison.Ordinal) + 5)..]);

    public SceneObject Obj(string name) => Host.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public string Text(string name) => Host.LabelText(name);

    /// <summary>
    /// Takes the parents into account: ScoreResult does not count as shown while PanelGameOver is
    /// switched off.
    /// </summary>
    public bool Shown(string name) => Obj(name).ActiveInHierarchy;

    public T Get<T>(string name) where T : class =>
        Obj(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>A tap on the court and the frame that takes it.</summary>
    public void TapCourt()
    {
        Host.Tap(CourtPoint);
        Host.Step();
    }

    /// <summary>Launch and shoot.</summary>
    public void Throw()
    {
        TapCourt();
        TapCourt();
    }

    public void PressBack()
    {
        Host.PressKey(Key.Escape);
        Host.Step();
    }

    /// <summary>Sets the carried stage and score and loads the main scene afresh.</summary>
    public void Reload(int stage, float score = 0)
    {
        // The carried values have to be set before the load, since the new scene takes its stage
        // and starting score from them. Reload(3, 10) therefore begins stage 3 with 10 points
        // already made.
        Carry.stageno = stage;
        Carry.lastlevelscore = score;
        Engine.Scenes.LoadScene(Main);
        Host.Step();
    }

    /// <summary>A ball of pool <paramref name="pool"/>, shown, with a tag, parked away from everything.</summary>
    public SceneObject TakeBall(int pool = 1, string tag = "ball")
    {
        // The null-forgiving marks check nothing: if Pool or Getball returns null, the test stops
        // with a null reference exception.
        var ball = Game.Pool(pool)!.Getball()!;
        ball.Tag = tag;
        Park(ball);
        return ball;
    }

    /// <summary>Puts <paramref name="ball"/> at rest on <paramref name="place"/> and runs the frames that report the contact.</summary>
    public void Touch(SceneObject ball, Vector2 place)
    {
        // The ball stays where it is put when this returns, so callers move it away themselves to
        // end the contact. The place is exact while GravityScale is 0; otherwise the ball may
        // drift during the two frames.
        MoveTo(ball, place);
        Host.Step(2);
    }

    /// <summary>A basket: the ball enters the hoop trigger, then leaves it.</summary>
    public void Basket(SceneObject ball)
    {
        // The order makes the basket: Touch brings the ball in, and Park both takes it out and
        // runs the frame that reports the exit.
        Touch(ball, HoopAt);
        Park(ball);
    }

    public void Floor(SceneObject ball)
    {
        // The floor's top edge is at -9 + 0.5 = -8.5. The ball's centre goes to -8.4, and with
        // radius 0.3 its lowest point is -8.7, which overlaps the floor by 0.2 and so makes
        // contact.
        Touch(ball, FloorAt + new Vector2(0, 0.6f));
        Park(ball);
    }

    /// <summary>Moves the ball out of every contact, each ball to a spot of its own.</summary>
    public void Park(SceneObject ball)
    {
        // Spots run along y = 30 in steps of 3: the first call uses (0, 30), the next (3, 30).
        // With a diameter of 0.6, balls at rest there do not touch each other.
        MoveTo(ball, ParkAt + new Vector2(3 * _parked++, 0));
        Host.Step();
    }

    /// <summary>Scores <paramref name="count"/> baskets with fresh balls of one pool.</summary>
    public void Baskets(int count, int pool = 1)
    {
        // Each ball uses up two parking spots, one in TakeBall and one in Basket, and is switched
        // off after scoring so it does not stay in play. A count of 0 scores nothing.
        for (var i = 0; i < count; i++)
        {
            var ball = TakeBall(pool);
            Basket(ball);
            ball.SetActive(false);
        }
    }

    public void Dispose() => Engine.Shutdown();

    private static void MoveTo(SceneObject ball, Vector2 place)
    {
        // Velocity is cleared first, otherwise the ball would carry its old motion into the next
        // frame and leave the spot. An object without a body is just placed.
        var body = ball.GetComponent<Rigidbody2D>();
        if (body is not null)
        {
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
        }
        ball.Transform.Position = place;
    }

    private void Register(GameEngine engine)
    {
        engine.Scenes.Register(Splash, scene => scene.CreateObject("Loader").AddComponent<LoadingScript>());
        engine.Scenes.Register(Main, Build);
    }

    private void Build(Scene scene)
    {
        var engine = scene.Engine;
        // Reload relies on the values set on Carry outlasting this build, although a MainManager
        // is created here each time.
        scene.CreateObject("MainManager").AddComponent<MainManager>();

        var camera = scene.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent(new MatchWidth { sceneWidth = 20 });

        var gmObj = scene.CreateObject("GameManager");
        gmObj.Transform.Rotation = _options.Rotation;
        var gm = gmObj.AddComponent(new GameManager { speed = _options.Speed });

        // Court.
        var floor = scene.CreateObject("Floor");
        floor.Tag = "ground";
        floor.Transform.Position = FloorAt;
        floor.AddComponent(new BoxCollider2D { Size = new Vector2(60, 1) });
        floor.AddComponent<GroundScript>();
        floor.AddComponent<SoundScript>();

        var hoop = scene.CreateObject("Hoop");
        hoop.Transform.Position = HoopAt;
        // A trigger reports the ball without stopping it, which suits Basket, where the ball goes
        // in and out again.
        hoop.AddComponent(new BoxCollider2D { Size = new Vector2(1, 0.4f), IsTrigger = true });
        hoop.AddComponent<CheckPointScript>();

        var table = scene.CreateObject("Table");
        table.Tag = "table";
        table.Transform.Position = TableAt;
        table.AddComponent(new BoxCollider2D { Size = new Vector2(0.3f, 3) });
        table.AddComponent<SoundScript>();

        var thrash = scene.CreateObject("ThrashBox");
        thrash.Transform.Position = ThrashAt;
        thrash.AddComponent(new BoxCollider2D { Size = new Vector2(2, 2), IsTrigger = true });
        thrash.AddComponent<ThrashBox>();

        // Pools, one template each.
        var pools = new SceneObject[10];
        for (var i = 0; i < 10; i++)
        {
            // Pool k takes entry k - 1 of TemplateNames, so the array needs at least ten entries
            // or the build throws. The first object is called PoolManager without a number, the
            // last PoolManager10.
            var template = SceneObject.CreateTemplate(_options.TemplateNames[i]);
            template.AddComponent(new Rigidbody2D { GravityScale = _options.GravityScale, Mass = 1 });
            template.AddComponent(new CircleCollider2D { Radius = 0.3f });
            pools[i] = scene.CreateObject(i == 0 ? "PoolManager" : $"PoolManager{i + 1}");
            pools[i].AddComponent(new PoolingManager { ballTemplate = template, ballAmount = _options.BallAmount });
        }

        var bgLight = scene.CreateObject("bgLight");
        var bgDark = scene.CreateObject("bgDark");
        var bgShow = scene.CreateObject("bgShow");

        var combo2 = scene.CreateObject("ComboText2");
        combo2.SetActive(false);
        var combo3 = scene.CreateObject("ComboText3");
        combo3.SetActive(false);
        var pointText = scene.CreateObject("PointText");
        pointText.AddComponent<WorldLabel>();
        pointText.SetActive(false);

        // HUD and panels.
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Label AddLabel(string name, SceneObject parent, string text = "")
        {
            var l = scene.CreateObject(name, parent).AddComponent(new Label { Text = text });
            l.Centered<Label>(0, -300, 200, 30);
            return l;
        }
        SceneObject AddPanel(string name)
        {
            var p = scene.CreateObject(name, canvas);
            p.AddComponent(new Image { Color = new Color(0, 0, 0, 0.8f) }).Stretch();
            p.SetActive(false);
            return p;
        }

        var scoreTxt = scene.CreateObject("ScoreTxt", canvas);
        var anim = scoreTxt.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Score", 0.3f, (o, t) => o.Transform.LocalScale = new Vector2(1 + t, 1 + t)));

        gm.ScoreText = AddLabel("ScoreText", canvas);
        gm.BestScoreText = AddLabel("BestScoreText", canvas);
        gm.LevelText = AddLabel("LevelText", canvas);
        gm.LevelScoreText = AddLabel("LevelScoreText", canvas, "0/0");
        gm.PlayerNameText = AddLabel("PlayerNameText", canvas);
        gm.EnergyText = AddLabel("EnergyText", canvas, "x 0");
        gm.txtMonth = AddLabel("txtMonth", canvas);
        gm.sliderLevel = scene.CreateObject("SliderLevel", canvas).AddComponent<Slider>();
        gm.sliderTime = scene.CreateObject("SliderTime", canvas).AddComponent<Slider>();

        var timerSliderObj = scene.CreateObject("TimerSlider", canvas);
        var timerSlider = timerSliderObj.AddComponent<Slider>();
        var timerFill = scene.CreateObject("TimerFill", timerSliderObj).AddComponent(new Image { Color = FillColour });
        timerSlider.Fill = timerFill;
        var clockFill = scene.CreateObject("ClockFill", canvas).AddComponent(new Image { Color = FillColour });

        var pause = scene.CreateObject("PauseButton", canvas).AddComponent(new Button { OnClick = gm.PauseGame });
        pause.Centered<Button>(0, 0, 200, 100);

        var gameOver = AddPanel("PanelGameOver");
        gm.ScoreResult = AddLabel("ScoreResult", gameOver);
        gm.BestScoreResult = AddLabel("BestScoreResult", gameOver);
        gm.ScoreResultHeader = AddLabel("ScoreResultHeader", gameOver, "GAME OVER");
        // Left without a handler for now: ConinuePlay belongs to the timer, which is made further
        // down, once the sliders and fills it needs exist.
        var continueButton = scene.CreateObject("ContinueButton", gameOver).AddComponent(new Button());

        var missionComplete = AddPanel("PanelMissionComplete");
        gm.txtStage = AddLabel("txtStage", missionComplete, "STAGE");

        var scoreBoard = AddPanel("PanelScoreBoard");

        var balls = AddPanel("PanelBalls");
        var stageBalls = balls.AddComponent<StageBallsScript>();
        // The gallery's fields are separate members, so a table of setters lets the loop below
        // fill them: index k - 1 sets ball k.
        var stageBallFields = new Action<SceneObject>[]
        {
            o => stageBalls.stageBall1 = o, o => stageBalls.stageBall2 = o, o => stageBalls.stageBall3 = o,
            o => stageBalls.stageBall4 = o, o => stageBalls.stageBall5 = o, o => stageBalls.stageBall6 = o,
            o => stageBalls.stageBall7 = o, o => stageBalls.stageBall8 = o, o => stageBalls.stageBall9 = o,
            o => stageBalls.stageBall10 = o,
        };
        for (var k = 1; k <= 10; k++)
        {
            var pic = scene.CreateObject($"StageBall{k}", balls);
            pic.AddComponent<Image>();
            pic.SetActive(false);
            stageBallFields[k - 1](pic);
        }
        for (var k = 1; k <= _options.GalleryLabels; k++)
        {
            var label = AddLabel($"StageLabel{k}", balls, $"STAGE {k}");
            label.Color = LabelColour;
            label.Object.Tag = "txtlvl";
            scene.CreateObject($"Image{k}", label.Object).AddComponent(new Image { Color = ImageColour });
            scene.CreateObject($"Lock{k}", label.Object).AddComponent(new Image { Color = ImageColour });
        }

        var enterName = AddPanel("PanelEnterName");
        var input = scene.CreateObject("InputName", enterName);
        input.AddComponent<InputField>().Centered<InputField>(0, 0, 400, 60);
        var warning = scene.CreateObject("TxtBadWordWarning", enterName);
        warning.AddComponent(new Label { Text = "Please choose another name" });
        warning.SetActive(false);

        var exitMenu = AddPanel("PanelExitMenu");

        // The references are assigned within Build, before the constructor or Reload steps the
        // next frame, so that frame does not meet a half-linked GameManager.
        gm.PointText = pointText;
        gm.ComboText2 = combo2;
        gm.ComboText3 = combo3;
        gm.ScoreTxt = scoreTxt;
        gm.inputNameText = input;
        gm.TxtBadWordWarning = warning;
        gm.panelGameOver = gameOver;
        gm.panelMissionComplete = missionComplete;
        gm.panelScoreBoard = scoreBoard;
        gm.panelBalls = balls;
        gm.panelEnterName = enterName;
        gm.panelExitMenu = exitMenu;
        gm.bgLight = bgLight;
        gm.bgDark = bgDark;
        gm.bgShow = bgShow;
        // The order fixes the pool numbers: pools[0], whose template is Ball1 by default, is what
        // TakeBall gets for pool 1.
        gm.PoolManager = pools[0];
        gm.PoolManager2 = pools[1];
        gm.PoolManager3 = pools[2];
        gm.PoolManager4 = pools[3];
        gm.PoolManager5 = pools[4];
        gm.PoolManager6 = pools[5];
        gm.PoolManager7 = pools[6];
        gm.PoolManager8 = pools[7];
        gm.PoolManager9 = pools[8];
        gm.PoolManager10 = pools[9];

        var timer = scene.CreateObject("Timer").AddComponent(new GameTimer
        {
            gameTime = _options.GameTime,
            timerSlider = timerSlider,
            timerSliderFill = timerFill,
            timerClockFill = clockFill,
        });
        continueButton.OnClick = timer.ConinuePlay;

        var audio = scene.CreateObject("Audio");
        audio.AddComponent<AudioSource>();
        audio.AddComponent(AudioScript.WithGameClips(engine));

        scene.CreateObject("Restart").AddComponent<Restart>();

        // Requests go to the shared RecordingHttp instead of the network, and since each build
        // passes the same one, Uploads still lists those made before a Reload.
        scene.CreateObject("Leaderboard").AddComponent(new HighScores
        {
            webURL = "http://board.test/lb/",
            publicCode = "0123456789abcdef01234567",
            privateCode = "write-code",
            http = Http,
        });

        // Runs last, so a test's addition can look up and change what was built above.
        _options.Extra?.Invoke(scene);
    }
}

/// <summary>An HTTP client that records what it is asked and leaves every request pending.</summary>
internal sealed class RecordingHttp : IHttpGet
{
    private readonly List<string> _urls = new();

    public IReadOnlyList<string> Urls => _urls;

    public HttpRequest Get(string url)
    {
        // Requests are kept in the order they were made, repeats included. The returned
        // HttpRequest is left as created, so code waiting for an answer goes on waiting.
        _urls.Add(url);
        return new HttpRequest();
    }
}
