using System.Globalization;
using Brinzo.Engine;
using Brinzo.Runs;
using Brinzo.LeaderboardClient;

namespace Brinzo.Game;

/// <summary>
/// The controller of one game: created anew with every load of the main scene, it sets the game up from
/// <see cref="MainManager"/> and the preference store, runs the throws, the score and the menus, and holds the
/// scene's panels, labels, bars and ball pools. Its concerns live in the other GameManager.*.cs files.
/// </summary>
public partial class GameManager : Behaviour
{
    private static GameManager? instance;

    /// <summary>The instance, for a playback that gives back what stood before its own scene set it.</summary>
    internal static GameManager? Current
    {
        get => instance;
        set => instance = value;
    }

    /// <summary>The size of the launch and shot impulses.</summary>
    public float speed = 1;

    private bool isFirst = true;

    private SceneObject? activeball;

    /// <summary>While true, taps are ignored (time-out, stage complete).</summary>
    public bool gameFinished;

    /// <summary>True from a basket until the next launch.</summary>
    public bool scored;

    public Slider? sliderTime;

    /// <summary>The stage progress bar: maximum the stage target, value the baskets of this stage.</summary>
    public Slider? sliderLevel;

    public Label? LevelText;

    /// <summary>Shows the score; its text is also read back as the score.</summary>
    public Label? ScoreText;

    public Label? BestScoreText;

    public Label? ScoreResult;

    public Label? BestScoreResult;

    public Label? ScoreResultHeader;

    public Label? LevelScoreText;

    public Label? PlayerNameText;

    public Label? EnergyText;

    public Label? txtStage;

    public Label? txtMonth;

    private WorldLabel? PointScoreText;

    public SceneObject? ComboText2;

    public SceneObject? ComboText3;

    public SceneObject? PointText;

    /// <summary>Carries the input field of the name entry.</summary>
    public SceneObject? inputNameText;

    /// <summary>Baskets made in this stage, one per basket.</summary>
    public float LevelScore;

    /// <summary>The sum of the point values of the baskets made since the scene was loaded.</summary>
    public float LevelScoreTmp;

    /// <summary>The stage target: the number of baskets that completes the stage.</summary>
    public float LavelMaxScore;

    private float savedscore;

    /// <summary>The stage number as set up; one more after the stage is completed.</summary>
    public int LevelNo = 1;

    /// <summary>The best score read from the store at set-up; a new best at game over leaves it.</summary>
    public float BestScore;

    public SceneObject? panelGameOver;

    public SceneObject? panelMissionComplete;

    public SceneObject? panelScoreBoard;

    public SceneObject? panelBalls;

    public SceneObject? panelEnterName;

    public SceneObject? panelExitMenu;

    /// <summary>One-point baskets in a row.</summary>
    public int combocount;

    /// <summary>Carries the animation with the clip "Score".</summary>
    public SceneObject? ScoreTxt;

    public SceneObject? TxtBadWordWarning;

    public SceneObject? PoolManager;
    public SceneObject? PoolManager2;
    public SceneObject? PoolManager3;
    public SceneObject? PoolManager4;
    public SceneObject? PoolManager5;
    public SceneObject? PoolManager6;
    public SceneObject? PoolManager7;
    public SceneObject? PoolManager8;
    public SceneObject? PoolManager9;
    public SceneObject? PoolManager10;

    public SceneObject? bgDark;

    public SceneObject? bgLight;

    public SceneObject? bgShow;

    private PoolingManager? pm;
    private PoolingManager? pm2;
    private PoolingManager? pm3;
    private PoolingManager? pm4;
    private PoolingManager? pm5;
    private PoolingManager? pm6;
    private PoolingManager? pm7;
    private PoolingManager? pm8;
    private PoolingManager? pm9;
    private PoolingManager? pm10;

    private int ballno = 1;

    private int activeBallNo = 2;

    private bool comboTime;

    /// <summary>A picture for the gallery (a sprite's asset name); nothing reads it.</summary>
    public string? lockedBall;

    private int cnt;

    /// <summary>The continues held, copied from "power" by a continue.</summary>
    public int powercount;

    private SceneObject? tmpObj;

    private int tmpNo;

    private string[] badwords = [];
    private NameFilter nameFilter = NameFilter.None;

    private float tmpScore;

    /// <summary>The controller in service.</summary>
    public static GameManager? Instance => instance;

    // Read-only views of private state, for tests and tools.
    internal bool IsFirst => isFirst;
    internal SceneObject? ActiveBall => activeball;
    internal SceneObject? TmpObj => tmpObj;
    internal int TmpNo => tmpNo;
    internal float SavedScore => savedscore;
    internal float TmpScore => tmpScore;
    internal bool ComboTime => comboTime;
    internal int Cnt => cnt;
    internal int BallNo => ballno;
    internal int ActiveBallNo => activeBallNo;
    internal WorldLabel? PointScoreLabel => PointScoreText;
    internal IReadOnlyList<string> BadWords => badwords;

    /// <summary>The pool of a skin, 1 to 10.</summary>
    internal PoolingManager? Pool(int number) => number switch
    {
        1 => pm,
        2 => pm2,
        3 => pm3,
        4 => pm4,
        5 => pm5,
        6 => pm6,
        7 => pm7,
        8 => pm8,
        9 => pm9,
        10 => pm10,
        _ => null,
    };

    protected override void Awake()
    {
        instance = this;
        // A game from stage 1 with score 0 is a new run, except when the scene loads again to go on after a rewarded ad.
        if (MainManager.Instance is { stageno: 1, lastlevelscore: 0 } && !GoesOnAfterReward(Engine.Runs)) Engine.Runs.Begin(RunEvents.StoredAtStart);
        badwords = BadWordList.Load();
        nameFilter = new NameFilter(badwords);
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 300;
    }

    private static bool GoesOnAfterReward(RunRecorder runs) =>
        runs.InRun && runs.Events.Count > 0 && runs.Events[^1].Kind == RunEvents.RewardedContinue;

    protected override void OnCloned()
    {
        base.OnCloned();
        badwords = [];
        nameFilter = NameFilter.None;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        BestScore = Prefs.GetFloat(PrefKeys.BestScore);
        SetText(BestScoreText, "Best Score: " + FloatText.Of(BestScore));

        SetLevelSettings();
        SetBg(BackgroundFor(Carry.stageno));

        if (Prefs.GetString(PrefKeys.PlayerName).Length == 0) ShowEnterNamePanel();
        SetText(PlayerNameText, Prefs.GetString(PrefKeys.PlayerName));
        // The timer writes the continues again at a continue; until then they show what is stored.
        SetText(EnergyText, "x " + Prefs.GetInt(PrefKeys.Power).ToString(CultureInfo.InvariantCulture));

        pm = PoolManager?.GetComponent<PoolingManager>();
        pm2 = PoolManager2?.GetComponent<PoolingManager>();
        pm3 = PoolManager3?.GetComponent<PoolingManager>();
        pm4 = PoolManager4?.GetComponent<PoolingManager>();
        pm5 = PoolManager5?.GetComponent<PoolingManager>();
        pm6 = PoolManager6?.GetComponent<PoolingManager>();
        pm7 = PoolManager7?.GetComponent<PoolingManager>();
        pm8 = PoolManager8?.GetComponent<PoolingManager>();
        pm9 = PoolManager9?.GetComponent<PoolingManager>();
        pm10 = PoolManager10?.GetComponent<PoolingManager>();

        PointScoreText = PointText?.GetComponent<WorldLabel>();

        var culture = CultureInfo.CurrentCulture;
        var now = Engine.Now;
        SetText(txtMonth, now.ToString("MMMM", culture) + " " + now.Year.ToString(CultureInfo.InvariantCulture));

        CountPlay();
    }

    /// <summary>The stage number, its target and the score carried into this load.</summary>
    private void SetLevelSettings()
    {
        var carry = Carry;
        LevelNo = carry.stageno;
        var stage = carry.stageno;
        if (carry.stageno <= 0)
        {
            Prefs.SetInt(PrefKeys.Level, 1);
            LevelNo = 1;
            stage = 1;
        }
        SetLevelMaxScore(stage);
        SetText(LevelText, carry.stageno.ToString(CultureInfo.InvariantCulture));
        savedscore = carry.lastlevelscore;
        if (sliderLevel is not null)
        {
            sliderLevel.MaxValue = LavelMaxScore;
            sliderLevel.Value = 0;
        }
        LevelScore = 0;
        SetText(LevelScoreText, FloatText.Of(LevelScore) + "/" + FloatText.Of(LavelMaxScore));
        SetText(ScoreText, FloatText.Of(carry.lastlevelscore));
    }

    /// <summary>The baskets that complete a stage; stage 10 is endless in practice.</summary>
    internal static float TargetFor(int level) => level switch
    {
        1 => 5,
        2 => 6,
        3 => 9,
        4 => 10,
        5 => 11,
        6 => 12,
        7 => 13,
        8 => 14,
        9 => 15,
        10 => 10000,
        _ => 5,
    };

    private void SetLevelMaxScore(int level) => LavelMaxScore = TargetFor(level);

    /// <summary>1 light for odd stages, 2 dark for even ones, 3 the show background for stage 10 and any other.</summary>
    internal static int BackgroundFor(int stage) => stage switch
    {
        1 or 3 or 5 or 7 or 9 => 1,
        2 or 4 or 6 or 8 => 2,
        _ => 3,
    };

    private void SetBg(int bgno)
    {
        bgLight?.SetActive(bgno == 1);
        bgDark?.SetActive(bgno == 2);
        bgShow?.SetActive(bgno is not 1 and not 2);
    }

    private static MainManager Carry =>
        MainManager.Instance ?? throw new InvalidOperationException("no MainManager is in service; the scene that loads the game must hold one");

    /// <summary>The score as the score label spells it.</summary>
    private int ScoreFromLabel() => FloatText.WholeNumber(ScoreText?.Text);

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static bool Shown(SceneObject? obj) => obj is not null && obj.ActiveSelf;
}
